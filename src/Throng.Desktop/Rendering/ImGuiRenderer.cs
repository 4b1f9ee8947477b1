using System;
using System.Numerics;
using ImGuiNET;
using Raylib_cs;
using Throng.Engine.Diagnostics;

namespace Throng.Desktop.Rendering;

/// <summary>
/// Draws ImGui's draw lists with rlgl: one vertex array over one vertex and one index buffer that
/// live as long as the renderer (growing by doubling), the font atlas as the one texture, a scissor
/// rectangle per draw command and the vertices' own colours. All lists of a frame go up in one
/// upload each for vertices and indices; a command's first vertex is reached by pointing the
/// attributes at it, so ImGui may use vertex offsets beyond 16-bit indices.
/// Created after the window opens, with ImGui's context current; used between BeginDrawing and
/// EndDrawing on the main thread. Drawing allocates nothing.
/// </summary>
internal sealed unsafe class ImGuiRenderer : IDisposable
{
    private const int _vertexSize = 20; // ImDrawVert: position (2 floats), uv (2 floats), colour (RGBA8)
    private const int _indexSize = sizeof(ushort);
    private const int _initialVertices = 4096;
    private const int _initialIndices = 8192;
    private const int _positionLocation = 0;
    private const int _uvLocation = 1;
    private const int _colorLocation = 2;

    private const string _vertexShader = """
        #version 330
        layout(location = 0) in vec2 aPosition;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec4 aColor;

        // Pixels (y down from the top-left corner) to clip space: xy scale, zw offset.
        uniform vec4 uPixelsToClip;

        out vec2 vUv;
        out vec4 vColor;

        void main()
        {
            vUv = aUv;
            vColor = aColor;
            gl_Position = vec4(aPosition * uPixelsToClip.xy + uPixelsToClip.zw, 0.0, 1.0);
        }
        """;

    private const string _fragmentShader = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;

        uniform sampler2D uTexture;

        out vec4 fragColor;

        void main()
        {
            fragColor = vColor * texture(uTexture, vUv);
        }
        """;

    private readonly Shader _shader;
    private readonly int _pixelsToClipLoc;
    private readonly int _textureLoc;
    private readonly Texture2D _fontTexture;
    private uint _vao;
    private uint _vertexBuffer;
    private uint _indexBuffer;
    private int _vertexCapacity;
    private int _indexCapacity;

    /// <summary>Uploads the current context's font atlas and creates the buffers.</summary>
    public ImGuiRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(_vertexShader, _fragmentShader);
        IsReady = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsReady)
            Log.Error("ImGuiRenderer: the panel shader did not compile (see the raylib lines above); the debug panel is not drawn.");
        _pixelsToClipLoc = Raylib.GetShaderLocation(_shader, "uPixelsToClip");
        _textureLoc = Raylib.GetShaderLocation(_shader, "uTexture");

        var fonts = ImGui.GetIO().Fonts;
        fonts.GetTexDataAsRGBA32(out byte* pixels, out var width, out var height);
        _fontTexture = new Texture2D
        {
            Id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Anti-aliased lines sample the atlas between texels.
        Raylib.SetTextureFilter(_fontTexture, TextureFilter.Bilinear);
        fonts.SetTexID((IntPtr)_fontTexture.Id);
        fonts.ClearTexData();

        CreateBuffers(_initialVertices, _initialIndices);
    }

    /// <summary>False when the shader failed: <see cref="Draw"/> then draws nothing.</summary>
    public bool IsReady { get; }

    /// <summary>
    /// Draws <paramref name="data"/> (from <c>ImGui.Render</c>) over what is on screen; returns the
    /// number of draw calls made. raylib's pending batch is flushed first, so the panel lies on top.
    /// </summary>
    public int Draw(ImDrawDataPtr data)
    {
        var drawData = data.NativePtr;
        var scale = drawData->FramebufferScale;
        var framebuffer = drawData->DisplaySize * scale;
        if (!IsReady || drawData->CmdListsCount == 0 || framebuffer.X <= 0f || framebuffer.Y <= 0f)
            return 0;

        Rlgl.DrawRenderBatchActive();
        Upload(drawData);

        Rlgl.EnableShader(_shader.Id);
        var origin = drawData->DisplayPos;
        var size = drawData->DisplaySize;
        var pixelsToClip = new Vector4(2f / size.X, -2f / size.Y, -1f - origin.X * 2f / size.X, 1f + origin.Y * 2f / size.Y);
        Rlgl.SetUniform(_pixelsToClipLoc, &pixelsToClip, (int)ShaderUniformDataType.Vec4, 1);
        var textureSlot = 0;
        Rlgl.SetUniform(_textureLoc, &textureSlot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vertexBuffer);

        var drawCalls = 0;
        var listVertexStart = 0;
        var listIndexStart = 0;
        var boundVertexBase = -1;
        var lists = (ImDrawList**)drawData->CmdLists.Data;
        for (var l = 0; l < drawData->CmdListsCount; l++)
        {
            var list = lists[l];
            var commands = (ImDrawCmd*)list->CmdBuffer.Data;
            for (var c = 0; c < list->CmdBuffer.Size; c++)
            {
                ref var cmd = ref commands[c];
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0)
                    continue; // the panel registers no callbacks
                var clipMin = new Vector2(cmd.ClipRect.X - origin.X, cmd.ClipRect.Y - origin.Y) * scale;
                var clipMax = new Vector2(cmd.ClipRect.Z - origin.X, cmd.ClipRect.W - origin.Y) * scale;
                clipMin = Vector2.Max(clipMin, Vector2.Zero);
                clipMax = Vector2.Min(clipMax, framebuffer);
                if (clipMax.X <= clipMin.X || clipMax.Y <= clipMin.Y)
                    continue;
                // GL's scissor box counts from the bottom-left corner.
                Rlgl.Scissor((int)clipMin.X, (int)(framebuffer.Y - clipMax.Y), (int)(clipMax.X - clipMin.X), (int)(clipMax.Y - clipMin.Y));

                var vertexBase = listVertexStart + (int)cmd.VtxOffset;
                if (vertexBase != boundVertexBase)
                {
                    PointAttributesAt(vertexBase);
                    boundVertexBase = vertexBase;
                }
                Rlgl.EnableTexture((uint)cmd.TextureId);
                Rlgl.DrawVertexArrayElements(listIndexStart + (int)cmd.IdxOffset, (int)cmd.ElemCount, null);
                drawCalls++;
            }
            listVertexStart += list->VtxBuffer.Size;
            listIndexStart += list->IdxBuffer.Size;
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
        return drawCalls;
    }

    public void Dispose()
    {
        DeleteBuffers();
        Rlgl.UnloadTexture(_fontTexture.Id);
        if (IsReady)
            Raylib.UnloadShader(_shader);
    }

    /// <summary>Copies every list's vertices and indices into the buffers, one after the other.</summary>
    private void Upload(ImDrawData* drawData)
    {
        if (drawData->TotalVtxCount > _vertexCapacity || drawData->TotalIdxCount > _indexCapacity)
        {
            var vertices = Grow(_vertexCapacity, drawData->TotalVtxCount);
            var indices = Grow(_indexCapacity, drawData->TotalIdxCount);
            DeleteBuffers();
            CreateBuffers(vertices, indices);
        }
        Rlgl.EnableVertexArray(_vao);
        var vertexBytes = 0;
        var indexBytes = 0;
        var lists = (ImDrawList**)drawData->CmdLists.Data;
        for (var l = 0; l < drawData->CmdListsCount; l++)
        {
            var list = lists[l];
            var vBytes = list->VtxBuffer.Size * _vertexSize;
            var iBytes = list->IdxBuffer.Size * _indexSize;
            Rlgl.UpdateVertexBuffer(_vertexBuffer, (void*)list->VtxBuffer.Data, vBytes, vertexBytes);
            Rlgl.UpdateVertexBufferElements(_indexBuffer, (void*)list->IdxBuffer.Data, iBytes, indexBytes);
            vertexBytes += vBytes;
            indexBytes += iBytes;
        }
    }

    private static int Grow(int capacity, int needed)
    {
        capacity = Math.Max(capacity, 1);
        while (capacity < needed)
            capacity *= 2;
        return capacity;
    }

    private static void PointAttributesAt(int firstVertex)
    {
        var offset = firstVertex * _vertexSize;
        Rlgl.SetVertexAttribute(_positionLocation, 2, Rlgl.FLOAT, false, _vertexSize, offset);
        Rlgl.SetVertexAttribute(_uvLocation, 2, Rlgl.FLOAT, false, _vertexSize, offset + 8);
        Rlgl.SetVertexAttribute(_colorLocation, 4, Rlgl.UNSIGNED_BYTE, true, _vertexSize, offset + 16);
    }

    private void CreateBuffers(int vertices, int indices)
    {
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, vertices * _vertexSize, true);
        _indexBuffer = Rlgl.LoadVertexBufferElement(null, indices * _indexSize, true);
        PointAttributesAt(0);
        Rlgl.EnableVertexAttribute(_positionLocation);
        Rlgl.EnableVertexAttribute(_uvLocation);
        Rlgl.EnableVertexAttribute(_colorLocation);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        _vertexCapacity = vertices;
        _indexCapacity = indices;
    }

    private void DeleteBuffers()
    {
        if (_vao != 0)
            Rlgl.UnloadVertexArray(_vao);
        if (_vertexBuffer != 0)
            Rlgl.UnloadVertexBuffer(_vertexBuffer);
        if (_indexBuffer != 0)
            Rlgl.UnloadVertexBuffer(_indexBuffer);
        _vao = _vertexBuffer = _indexBuffer = 0;
        _vertexCapacity = _indexCapacity = 0;
    }
}

/*
 * Checks the deferred writing of per-renderer shader values. Writes collect in a cached block for
 * each renderer and reach the renderer together when the world steps, while a reset acts on the
 * renderer at once. The lookup is static and tied to a world by Init, which must therefore run
 * after the world is created and before any write.
 */
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using Utility.RenderUtils;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

[Collection(SceneCollection.Name)]
public sealed class MaterialBlockLookupTests
{
    private static readonly int _tint = ShaderProperty.Id("_Tint");
    private static readonly int _offset = ShaderProperty.Id("_Offset");

    [Fact]
    public void Writes_are_applied_once_at_the_next_frame_and_a_destroyed_renderer_only_clears_its_block()
    {
        using var tw = TestWorld.Create();
        MaterialBlockLookup.Init(tw.World);
        var a = tw.World.CreateNode("a").AddComponent<MeshRenderer>();
        var b = tw.World.CreateNode("b").AddComponent<MeshRenderer>();
        var gone = tw.World.CreateNode("gone").AddComponent<MeshRenderer>();

        MaterialBlockLookup.SetFloat([a, b], _offset, 1f);
        // The later write to the same property wins, so a ends with 2 while b keeps the 1 from the
        // list call.
        MaterialBlockLookup.SetFloat(a, _offset, 2f);
        MaterialBlockLookup.SetColor(a, ShaderProperty.Color, Color.Red);
        MaterialBlockLookup.SetFloat(gone, _offset, 5f);
        Assert.False(a.HasPropertyBlock); // deferred to the frame
        // The count is of renderers, not writes: a alone has three writes but counts once beside b
        // and gone.
        Assert.Equal(3, MaterialBlockLookup.PendingCount);
        // Destroyed while its write is pending, so the next step must drop that entry without
        // applying it.
        tw.World.Destroy(gone.Node);

        var versionBefore = a.PropertyBlock.Version;
        tw.Step();
        Assert.Equal(0, MaterialBlockLookup.PendingCount);
        Assert.Equal(2f, a.PropertyBlock.GetFloat(_offset));
        Assert.Equal(Color.Red, a.ResolvedColor);
        Assert.Equal(1f, b.PropertyBlock.GetFloat(_offset));
        Assert.Equal(1, a.PropertyBlock.Version - versionBefore); // one copy for three writes

        // Later writes build on the cached block.
        MaterialBlockLookup.SetFloat(b, _tint, 0.5f);
        tw.Step();
        Assert.Equal((1f, 0.5f), (b.PropertyBlock.GetFloat(_offset), b.PropertyBlock.GetFloat(_tint)));
    }

    [Fact]
    public void Resetting_removes_the_values_from_the_renderers_at_once()
    {
        using var tw = TestWorld.Create();
        MaterialBlockLookup.Init(tw.World);
        var r = tw.World.CreateNode("r").AddComponent<MeshRenderer>();
        MaterialBlockLookup.SetFloat(r, _offset, 3f);
        tw.Step();
        Assert.True(r.HasPropertyBlock);

        MaterialBlockLookup.ResetBlock([r]);
        Assert.False(r.HasPropertyBlock);
        MaterialBlockLookup.SetFloat(r, _tint, 1f);
        tw.Step();
        // The reset cleared the renderer but not the cache, so writing only _tint brings back the
        // earlier _offset of 3 as well.
        Assert.Equal(3f, r.PropertyBlock.GetFloat(_offset)); // the cached block kept its values
    }
}

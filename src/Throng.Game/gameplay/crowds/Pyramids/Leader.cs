using System.Collections.Generic;
using System.Numerics;
using ClosedSpace.Objects;
using Data.Contracts;
using SignalsFramework;
using Throng.Engine.Animation;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Pyramids;

/// <summary>
/// The single leader of a formation, standing on top of the pyramid: a larger figure with a crown
/// (shown on the match's leading crowd) and a throne (shown while it stands on humans). Its
/// animation state machine follows four boolean parameters, "OnBottomLevel", "Fight",
/// "MovementStarted" and "Victory", set on the leader and on every fake leader alike; its colour
/// block is shared with the fake leaders too.
/// </summary>
public sealed class Leader : PyramidElement, IVisible
{
    public const string OnBottomLevelParameter = "OnBottomLevel";
    public const string FightParameter = "Fight";
    public const string MovementStartedParameter = "MovementStarted";
    public const string VictoryParameter = "Victory";

    private static readonly int _onBottomLevelHash = Animator.StringToHash(OnBottomLevelParameter);
    private static readonly int _fightHash = Animator.StringToHash(FightParameter);
    private static readonly int _movementStartedHash = Animator.StringToHash(MovementStartedParameter);
    private static readonly int _victoryHash = Animator.StringToHash(VictoryParameter);

    private readonly List<FakeLeader?> _fakes = new(3);
    private MeshRenderer? _renderer;
    private Node? _crown;
    private Node? _throne;
    // PERF: made with the leader, so a pooled leader tinted again allocates nothing.
    private readonly MaterialPropertyBlock _throneBlock = new();
    private Color _throneDark = Color.Black;
    private Color _throneLight = Color.Black;
    private readonly MaterialPropertyBlock _crownBlock = new();
    private Color _crownGold = Color.Black;
    private Color _crownDark = Color.Black;
    private Animator? _animator;
    private MaterialPropertyBlock? _propertyBlock;

    public Vector3 Position => Transform.Position;

    /// <summary>The leader's model is seen by the main camera.</summary>
    public bool IsVisible => _renderer != null && _renderer.IsVisible;

    public Animator? Animator => _animator;

    public Node? Crown => _crown;

    public Node? Throne => _throne;

    /// <summary>The fakes as fake leaders (none where a fake is of another kind).</summary>
    public IReadOnlyList<FakeLeader?> Fakes => _fakes;

    /// <summary>Template wiring: the model, the crown and throne nodes, the state machine.</summary>
    internal void Setup(MeshRenderer? renderer, Node? crown, Node? throne, Animator? animator)
    {
        _renderer = renderer;
        // IsVisible is read from it (the crowd markers), also in runs that draw nothing.
        if (renderer != null)
            renderer.VisibilityRead = true;
        _crown = crown;
        _throne = throne;
        _animator = animator;
    }

    public void ToggleCrown(bool active)
    {
        _crown?.SetActive(active);
        foreach (var fake in _fakes)
            fake?.ToggleCrown(active);
    }

    public void ToggleThrone(bool active)
    {
        _throne?.SetActive(active);
        foreach (var fake in _fakes)
            fake?.ToggleThrone(active);
    }

    /// <summary>
    /// Template tuning: the throne's two shades. The leader sits on the one that stands out more
    /// from its own colour, so the figure reads against its seat on every skin.
    /// </summary>
    internal void SetThroneShades(Color dark, Color light)
    {
        _throneDark = dark;
        _throneLight = light;
    }

    /// <summary>The shade of the throne the leader sits on now.</summary>
    public Color ThroneColor { get; private set; }

    /// <summary>
    /// Template tuning: the crown's two shades, gold and a deep bronze. The leader wears the one
    /// that stands out more from its own colour, so a yellow or pale figure's crown still reads.
    /// </summary>
    internal void SetCrownShades(Color gold, Color dark)
    {
        _crownGold = gold;
        _crownDark = dark;
    }

    /// <summary>Of two shades, the one that stands out more from <paramref name="on"/>; a tie goes to <paramref name="b"/>.</summary>
    private static Color StandsOutMore(Color on, Color a, Color b) => Color.ContrastRatio(on, a) > Color.ContrastRatio(on, b) ? a : b;

    /// <summary>
    /// Writes "_Color" into the leader's block and hands the same block to every fake leader; the
    /// throne and the crown take the shade of theirs that stands out more from <paramref name="color"/>.
    /// </summary>
    public override void SetColor(Color color)
    {
        _propertyBlock ??= new MaterialPropertyBlock();
        _propertyBlock.SetColor(ShaderProperty.Color, color);
        _renderer?.SetPropertyBlock(_propertyBlock);
        ThroneColor = StandsOutMore(color, _throneLight, _throneDark);
        _throneBlock.SetColor(ShaderProperty.Color, ThroneColor);
        _throne?.GetComponent<MeshRenderer>()?.SetPropertyBlock(_throneBlock);
        _crownBlock.SetColor(ShaderProperty.Color, StandsOutMore(color, _crownDark, _crownGold));
        _crown?.GetComponent<MeshRenderer>()?.SetPropertyBlock(_crownBlock);
        foreach (var fake in _fakes)
        {
            fake?.SetMaterialPropertyBlock(_propertyBlock);
            fake?.SetThroneBlock(_throneBlock);
            fake?.SetCrownBlock(_crownBlock);
        }
    }

    public override void OnRelocate(bool onBottomLevel, bool isMovementStarted, bool isBattleStarted)
    {
        base.OnRelocate(onBottomLevel, isMovementStarted, isBattleStarted);
        ToggleThrone(!onBottomLevel);
        SetBool(_onBottomLevelHash, onBottomLevel);
        SetBool(_fightHash, isBattleStarted);
        if (isMovementStarted)
            OnMovementStarted();
        else
            OnMovementStoped();
    }

    public override void OnMovementStarted()
    {
        base.OnMovementStarted();
        SetBool(_movementStartedHash, true);
    }

    public override void OnMovementStoped()
    {
        base.OnMovementStoped();
        SetBool(_movementStartedHash, false);
    }

    public override void OnBattleStarted()
    {
        base.OnBattleStarted();
        SetBool(_fightHash, true);
    }

    public override void OnBattleStoped()
    {
        base.OnBattleStoped();
        SetBool(_fightHash, false);
    }

    public override void OnVictory() => SetBool(_victoryHash, true);

    public override bool Overlap(Bounds box) => box.Contains(Transform.Position);

    protected override void OnCreate() => RealObject?.FakesCreated.Subscribe(AddFakes).BindTo(this);

    protected override void OnCommission()
    {
        AddFakes();
        SetBool(_victoryHash, false);
        ToggleCrown(false);
    }

    protected override void OnDecommission()
    {
        base.OnDecommission();
        _fakes.Clear();
    }

    private void AddFakes()
    {
        var fakes = RealObject?.Fakes;
        if (fakes == null)
            return;
        for (var i = 0; i < fakes.Count; i++)
            _fakes.Add(fakes[i] as FakeLeader);
    }

    /// <summary>Sets a parameter on the leader's state machine and on every fake leader's.</summary>
    private void SetBool(int hash, bool value)
    {
        _animator?.SetBool(hash, value);
        foreach (var fake in _fakes)
            fake?.Animator?.SetBool(hash, value);
    }
}

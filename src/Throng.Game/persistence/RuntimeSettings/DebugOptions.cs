using System.ComponentModel;
using Profile;
using SignalsFramework;

namespace RuntimeSettings;

/// <summary>
/// The balance values and cheats the in-game debug panel offers testers. One shared instance,
/// <see cref="Current"/>, created at first use with the defaults below; changes last until the
/// process ends. Each option setter stores the value and fires the <see cref="Hub"/> signal of its
/// type with the option's name; consumers read the start value from <see cref="Current"/> when
/// they are created and follow the signal filtered by that name. The panel lists the public
/// properties and parameterless methods by their <see cref="CategoryAttribute"/>.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
    private static DebugOptions? _current;

    private float _maxMoveSpeed = 5f;
    private int _damagePerSecond = 12;
    private int _startBiggerCount = 5;
    private bool _interpolatePlayerDir = true;
    private float _dirInterpolationSpeed = 15f;

    /// <summary>Raised by <see cref="OnPropertyChanged"/> for the debug panel; the option setters do not raise it.</summary>
    public event PropertyChangedEventHandler? PropertyChanged;

    public static DebugOptions Current => _current ??= new DebugOptions();

    [Category("Balance")]
    public float MaxMoveSpeed
    {
        get => _maxMoveSpeed;
        set
        {
            _maxMoveSpeed = value;
            Hub.DebugOptionFloatChanged.Fire(nameof(MaxMoveSpeed), value);
        }
    }

    [Category("Balance")]
    public int DamagePerSecond
    {
        get => _damagePerSecond;
        set
        {
            _damagePerSecond = value;
            Hub.DebugOptionIntChanged.Fire(nameof(DamagePerSecond), value);
        }
    }

    [Category("Balance")]
    public int StartBiggerCount
    {
        get => _startBiggerCount;
        set
        {
            _startBiggerCount = value;
            Hub.DebugOptionIntChanged.Fire(nameof(StartBiggerCount), value);
        }
    }

    [Category("Balance")]
    public bool InterpolatePlayerDir
    {
        get => _interpolatePlayerDir;
        set
        {
            _interpolatePlayerDir = value;
            Hub.DebugOptionBoolChanged.Fire(nameof(InterpolatePlayerDir), value);
        }
    }

    [Category("Balance")]
    public float DirInterpolationSpeed
    {
        get => _dirInterpolationSpeed;
        set
        {
            _dirInterpolationSpeed = value;
            Hub.DebugOptionFloatChanged.Fire(nameof(DirInterpolationSpeed), value);
        }
    }

    [Category("Economy")]
    public void AddSoftCurrency1000() => PlayerProfile.AddSoftCurrency(1000);

    [Category("Gameplay")]
    public void IncreasePlayer10() => Hub.IncreasePlayer.Fire(10);

    [Category("Gameplay")]
    public void IncreasePlayer20() => Hub.IncreasePlayer.Fire(20);

    [Category("Levels")]
    public void WinLevel() => Hub.DebugCheatLevelWin.Fire();

    public void OnPropertyChanged(string propertyName) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));

    internal static void Reset() => _current = null;
}

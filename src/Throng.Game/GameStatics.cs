using AI;
using Audio;
using Levels;
using MaskUtil;
using Pooling;
using Profile;
using RuntimeSettings;
using SignalsFramework;
using Skins;
using UpdateSys;
using Utility;
using Utility.RenderUtils;

namespace Throng.Game;

/// <summary>
/// Resets every process-wide catalog of the game to its start-up state, so a test or a fresh
/// headless run starts from a clean slate (and the window, between a game's run and a replay's).
/// Each static catalog adds its own reset here.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        Hub.ClearAllSubscriptions();
        UpdateSystem.Reset();
        TickUpdateSystem.Reset();
        SkinSystem.Reset();
        PlayerProfile.Reset();
        Settings.Reset();
        SettingsManager.Reset();
        DebugOptions.Reset();
        StringCache.Reset();
        SB.Clear();
        MaterialBlockLookup.Reset();
        ResolutionDetector.Reset();
        PoolingExt.Reset();
        Masks.Reset();
        LevelCenter.Reset();
        BotStats.Reset();
        AudioObject.Reset();
        AudioSync.Reset();
        Throng.Game.Replays.ReplayShelf.Reset();
    }
}

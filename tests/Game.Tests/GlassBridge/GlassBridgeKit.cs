using System.Numerics;
using Engine;
using Orvane.Core;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.Statics;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Tests.GlassBridge;

/// <summary>Steps of a player on the glass bridge: the scene opened at a stage, taps on panels through the input pipeline.</summary>
internal static class GlassBridgeKit
{
    /// <summary>A booted run with instant ads at <paramref name="stage"/>, the scene loaded and waiting (optionally with "GLASS_BRIDGE_LIFE" set).</summary>
    public static SceneRun<GlassBridgeGameManager> Open(int stage = 5, string? life = null, bool testMode = false, Action? beforeLoad = null)
    {
        var s = SceneRun<GlassBridgeGameManager>.Open(GlassBridgeScene.SCENE_NAME,
            new GameLaunchOptions { Headless = true, Development = true, Seed = 11, Ads = "instant", Stage = stage },
            beforeLoad: () =>
            {
                if (life is not null) DataBase.Get<RemoteConfig>(RemoteConfig.GLASS_BRIDGE_LIFE)!.value = life;
                beforeLoad?.Invoke();
            });
        if (testMode) { s.Game.isTestOn = true; s.Game.RandomizeSolidBlocks(); }
        return s;
    }

    /// <summary>Starts the game and waits out the preview: step 0 blinks and the clock runs.</summary>
    public static void StartAndWatchPreview(GameRun run, GlassBridgeGameManager m)
    {
        m.gameState.ChangeToRunning();
        run.Host.StepUntil(() => !m.IsPreviewing, 10f, "the end of the preview");
        StepUntilClockRuns(run, m, 1f, "the clock");
    }

    /// <summary>Steps until the clock on screen counts down: the time left falls from one frame to the next.</summary>
    public static void StepUntilClockRuns(GameRun run, GlassBridgeGameManager m, float timeout, string what, Func<bool>? and = null)
    {
        float last = TimeLeft(m);
        run.Host.StepUntil(() =>
        {
            float now = TimeLeft(m);
            bool falls = now < last;
            last = now;
            return falls && (and is null || and());
        }, timeout, what);
    }

    /// <summary>A panel's blink: the next step's pair (or the platform) pulses until it is taken.</summary>
    public static bool Blinking(GlassBlock b) => b.blinkLoopSeq is { } s && s.IsActive();

    /// <summary>The step the screen asks for next: the pair that blinks, N when the finish platform does, −1 when nothing does.</summary>
    public static int NextStep(GlassBridgeGameManager m)
    {
        for (int i = 0; i < m.N; i++)
            if (Blinking(Pair(m, i).leftGlass)) return i;
        return m.selectedBGModel.lastBlock is { } last && Blinking(last) ? m.N : -1;
    }

    /// <summary>Whether the figure stands on <paramref name="block"/> (over its top face).</summary>
    public static bool StandsOn(GlassBridgeGameManager m, GlassBlock block)
    {
        var at = m.player.transform.position;
        var top = GlassBridgePlayer.LandingPoint(block);
        return MathF.Abs(at.X - top.X) < 0.3f && MathF.Abs(at.Z - top.Z) < 0.3f && MathF.Abs(at.Y - top.Y) < 0.3f;
    }

    public static BridgeBlockPair Pair(GlassBridgeGameManager m, int step) => m.selectedBGModel.blockPairs[step];

    public static GlassBlock Solid(GlassBridgeGameManager m, int step) => Pair(m, step).GetSolidBlockInPair();

    public static GlassBlock Breaks(GlassBridgeGameManager m, int step)
    {
        var p = Pair(m, step);
        return p.leftGlass.isSolidBlock ? p.rightGlass : p.leftGlass;
    }

    /// <summary>Where <paramref name="block"/>'s top face is on screen.</summary>
    public static Vector2 OnScreen(GlassBridgeGameManager m, GlassBlock block)
    {
        var s = m.mainCamera!.WorldToScreenPoint(GlassBridgePlayer.LandingPoint(block));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A finger tap on <paramref name="block"/>, then a frame for it to be read.</summary>
    public static void TapPanel(GameRun run, GlassBridgeGameManager m, GlassBlock block)
    {
        run.Host.Tap(OnScreen(m, block));
        run.Host.Step(2);
    }

    /// <summary>Taps <paramref name="block"/> and waits for the jump to end.</summary>
    public static void JumpOnto(GameRun run, GlassBridgeGameManager m, GlassBlock block)
    {
        TapPanel(run, m, block);
        Assert.True(m.isPlayerJumping, $"the tap on {block.name} started no jump");
        run.Host.StepUntil(() => !m.isPlayerJumping, 3f, "the landing");
    }

    /// <summary>Crosses from the current step to the finish platform on the solid panels.</summary>
    public static void CrossRest(GameRun run, GlassBridgeGameManager m)
    {
        CrossToLastStep(run, m);
        JumpOnto(run, m, m.selectedBGModel.lastBlock!);
    }

    /// <summary>Crosses on the solid panels until the finish platform is the next jump.</summary>
    public static void CrossToLastStep(GameRun run, GlassBridgeGameManager m)
    {
        while (true)
        {
            run.Host.StepUntil(() => m.CharacterState is GlassBridgeGameManager.ECharacterState.OnBlock or GlassBridgeGameManager.ECharacterState.OnStartPoint && !m.IsPreviewing, 10f, "standing");
            int next = NextStep(m);
            Assert.InRange(next, 0, m.N);
            if (next == m.N) break;
            JumpOnto(run, m, Solid(m, next));
        }
    }

    public static GameState State(GlassBridgeGameManager m) => m.gameState.CurrentState.Value;

    public static float TimeLeft(GlassBridgeGameManager m) => m.RemainTimer.RuntimeValue.Value;
}

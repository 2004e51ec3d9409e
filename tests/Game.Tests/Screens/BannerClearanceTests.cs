using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Core;

namespace Orvane.Tests.Screens;

/// <summary>The banner ad stays up during play: no game may put words or controls under it.</summary>
public class BannerClearanceTests
{
    public static TheoryData<string> Games => new(Lobby.GameSceneList);

    // placed at run time over a point of the play (a runner's name, a tap, a tin), not anchored to the frame
    private const float IconSize = 400f;
    private static readonly string[] FollowsPlay = ["HUDCanvas/HudRoot/", "TapMarkerTemplate", "Select_"];

    [Theory]
    [MemberData(nameof(Games))]
    public void No_text_or_control_of_a_game_sits_under_the_banner(string scene)
    {
        using var run = new GameRun();
        run.BootToLobby();
        SceneManager.LoadScene(scene);
        run.StepUntilScene(scene);
        run.Host.Step(2);
        var banner = EngineObject.FindObjectsOfType<Canvas>(includeInactive: true)
            .Single(c => c.gameObject.name == "HouseAds").transform.Find("Banner")!.GetComponent<RectTransform>()!;
        var bannerRect = banner.GetWorldBounds();
        float top = bannerRect.yMax, scale = bannerRect.width / UiKit.ReferenceWidth; // the banner spans the frame

        var under = new List<string>();
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>(includeInactive: true))
        {
            if (canvas.gameObject.scene.name != scene || canvas.renderMode != RenderMode.ScreenSpaceOverlay) continue;
            foreach (var g in canvas.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                var r = g.rectTransform.GetWorldBounds();
                bool icon = r.width < IconSize * scale && r.height < IconSize * scale; // a hand, a mark: big panels may run under
                if (g is not Text && !icon && g.GetComponentInParent<Selectable>() == null) continue;
                var path = Path(g.transform);
                if (FollowsPlay.Any(f => path.Contains(f, StringComparison.Ordinal))) continue;
                if (r.yMin < top - 0.5f) under.Add($"{path} (bottom {r.yMin:0}, banner top {top:0})");
            }
        }
        Assert.True(under.Count == 0, string.Join("\n", under));
    }

    private static string Path(Transform t) => t.parent == null ? t.name : Path(t.parent) + "/" + t.name;
}

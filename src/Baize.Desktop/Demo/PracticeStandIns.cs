using Baize.Engine.Drawing;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.MatchUi;
using Baize.Game.Table;

namespace Baize.Desktop.Demo;

/// <summary>
/// Screenshot stand-ins for practice (--names, --match-over): the seats take the given names on the match
/// screen and the banner, and the match can open already over, so long names are seen where they are drawn.
/// </summary>
public sealed class PracticeStandIns : Component
{
    public const string ObjectName = "PracticeStandIns";

    public string First { get; set; } = HudTexts.OfflineModePlayer1Name;
    public string Second { get; set; } = HudTexts.OfflineModePlayer2Name;
    public bool MatchOver { get; set; }

    private int _frames;

    /// <summary>Adds the stand-ins to the match scene as it is built.</summary>
    public static void Register(Baize.Engine.Core.World world, string? names, bool matchOver) =>
        GameSceneBuilder.Register(world).AddContributor(ObjectName, _ =>
        {
            var standIns = new SceneObject(ObjectName).AddComponent<PracticeStandIns>();
            if (names?.Split('|') is [var first, var second])
            {
                standIns.First = first;
                standIns.Second = second;
            }
            standIns.MatchOver = matchOver;
        });

    protected override void LateUpdate()
    {
        // The match screen names the seats itself as it starts; these names go over them every frame.
        SetName("Name1", First);
        SetName("Name2", Second);
        if (MatchOver && ++_frames == 2 && World.Scenes.FindIncludingInactive(MatchScreenBuilder.MatchEndBannerName) is { } banner)
        {
            banner.SetActive(true);
            banner.GetComponent<Animator>()?.Play(MatchEndBanner.Animation);
        }
        if (World.Scenes.Find(MatchScreenBuilder.MatchEndBannerName)?.GetComponent<BannerDrawable>() is { } words)
            words.Title = words.Title.Replace(HudTexts.OfflineModePlayer1Name, First, StringComparison.Ordinal)
                .Replace(HudTexts.OfflineModePlayer2Name, Second, StringComparison.Ordinal);
    }

    private void SetName(string objectName, string name)
    {
        if (World.Scenes.Find(objectName)?.GetComponent<Text>() is { } text) text.Content = name;
    }
}

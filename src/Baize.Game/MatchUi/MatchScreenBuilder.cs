using System.Numerics;
using Baize.Engine.Audio;
using Baize.Engine.Core;
using Baize.Engine.Rendering;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Platform;
using Baize.Game.Table;

namespace Baize.Game.MatchUi;

/// <summary>
/// Adds the match screen to "GameScene": the overlay (names, avatars, clocks, message bubble, group
/// notice, spin button) in the 1280×720 reference space, and on the table's world the power slider, the
/// spin selector and the potted-balls rail under the table. Object names are the ones the components
/// look up ("Name1", "PotedBallsGUI", "cueSpinBallBig", …).
/// </summary>
public sealed class MatchScreenBuilder
{
    public const string ContributorName = "MatchScreen";

    /// <summary>Adds the match screen to the world's "GameScene" build, after the table.</summary>
    public static void Register(World world)
    {
        var builder = GameSceneBuilder.Register(world);
        using var _ = world.Enter();
        builder.AddContributor(ContributorName, new MatchScreenBuilder().Build);
    }

    /// <summary>Where the rail sits: just below the table's bottom edge.</summary>
    public Vector3 RailCentre { get; init; } = new(0f, -4.55f, -1f);

    /// <summary>The power panel's visible spot, left of the table.</summary>
    public Vector3 PowerPanelPosition { get; init; } = new(-7.1f, -0.65f, -1f);

    /// <summary>The large spin picture, over the table's centre while open.</summary>
    public Vector3 SpinPicturePosition { get; init; } = new(0f, -0.65f, -2f);

    /// <summary>The small cue-ball icon whose dot shows the chosen spin.</summary>
    public Vector3 SpinIconPosition { get; init; } = new(7.1f, 1.6f, -1f);

    public void Build(Scene scene)
    {
        if (Camera.Main is null)
        {
            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0f, -0.65f, -10f);
            cameraObject.AddComponent<Camera>().OrthographicSize = 4.5f;
        }
        var power = BuildPowerSlider();
        UsePowerSlider(power);
        var spin = BuildSpinSelector();
        BuildRail();
        BuildOverlay(power, spin);
        BuildMatchEndBanner();
        if (!Baize.Game.Core.GameManager.Instance.OfflineMode)
        {
            MatchMenu.Build(sortOrder: 70);
            Economy.WinnerScreen.BuildMatchTwin(sortOrder: 65);
        }
    }

    /// <summary>The match-end banner across the screen's middle, shown by the shot controller when the match is decided.</summary>
    private static void BuildMatchEndBanner()
    {
        var banner = new SceneObject(MatchEndBannerName);
        // Screen space: reference pixels, y up.
        banner.Transform.Position = new Vector3(640f, 360f, 0f);
        var words = banner.AddComponent<Baize.Engine.Drawing.BannerDrawable>();
        words.Order = 100;
        banner.AddComponent<Animator>().AddState("Idle").AddState(MatchEndBanner.Animation, BannerSeconds);
        banner.AddComponent<MatchEndBanner>().Words = words;
        banner.SetActive(false);
        if (Baize.Game.Core.GameManager.Instance.CueController is CueController cue) cue.YouWonMessage = banner;
    }

    public const string MatchEndBannerName = "YouWonMessage";

    private PowerSlider BuildPowerSlider()
    {
        var panel = new SceneObject("ShotPower");
        panel.Transform.LocalPosition = PowerPanelPosition;
        Picture(panel, "shotPowerFrame", 10);
        panel.AddComponent<Animator>().AddState("Visible").AddState("MakeVisible", 0.5f).AddState("ShotPowerAnimation", 0.5f);

        var handle = Child(panel, "ShotPowerHandle", new Vector3(0f, 1.6f, 0f));
        Picture(handle, "shotPowerHandle", 12);
        handle.AddComponent<WorldHitBox>().HalfSize = new Vector2(0.45f, 0.35f);
        var end = Child(panel, "ShotPowerEnd", new Vector3(0f, -1.6f, 0f));
        var strip = Picture(Child(panel, "ShotPowerStrip", Vector3.Zero), "shotPowerStrip", 11);

        var script = panel.AddComponent<PowerSlider>();
        script.Cue = handle;
        script.PosEnd = end;
        script.ShotColorIndicator = strip;
        return script;
    }

    /// <summary>
    /// The slider the player sees is the one the cue listens to: the shot's own stand-in is removed, so a
    /// touch cannot pull an invisible handle or turn the cue while the visible one is held.
    /// </summary>
    private static void UsePowerSlider(PowerSlider power)
    {
        if (Baize.Game.Core.GameManager.Instance.CueController is not CueController cue) return;
        if (cue.ShotPowerInd is { } standIn && standIn != power.SceneObject) standIn.Destroy();
        cue.ShotPowerInd = power.SceneObject;
        cue.ShotPowerIndicator = power;
    }

    private SpinController BuildSpinSelector()
    {
        var backdrop = new SceneObject("SpinBackdrop");
        backdrop.Transform.Position = new Vector3(0f, -0.65f, -1.9f);
        var shade = Picture(backdrop, "blackRect", 40);
        shade.Color = new Color(0f, 0f, 0f, 0.6f);
        shade.Visible = false;
        backdrop.AddComponent<Animator>().AddState("Transparent").AddState("ChangeAlpha", 0.3f).AddState("ChangeAlphaBackwards", 0.3f);
        backdrop.AddComponent<SpinBackdrop>();

        var big = new SceneObject("cueSpinBallBig");
        big.Transform.Position = SpinPicturePosition;
        Picture(big, "cueSpinBallBig", 41).Visible = false;
        big.AddComponent<Animator>().AddState("Hidden").AddState("CueSpinFade", 0.3f).AddState("CueSpinFadeOut", 0.3f);
        big.AddComponent<WorldHitBox>().HalfSize = new Vector2(1.9f, 1.9f);
        var bigDot = Child(big, "SpinDotBig", Vector3.Zero);
        Picture(bigDot, "spinDot", 42).Visible = false;

        var icon = new SceneObject("CueSpinIcon");
        icon.Transform.Position = SpinIconPosition;
        Picture(icon, "cueBallIcon", 10);
        var iconDot = Child(icon, "SpinDotSmall", new Vector3(0f, 0f, -0.05f));
        Picture(iconDot, "spinDot", 11);

        var spin = big.AddComponent<SpinController>();
        spin.Circle1 = bigDot;
        spin.Circle2 = iconDot;
        spin.BlackRect = backdrop;
        return spin;
    }

    private void BuildRail()
    {
        var rail = new SceneObject(PottedBallsRail.RailObjectName);
        rail.Transform.Position = RailCentre;
        var controller = rail.AddComponent<PottedBallsRail>();
        controller.Parent = rail;
        // Each player's trough is there from the break, empty, so both know where their balls will go:
        // 8-ball rows hold a group of seven, a 9-ball player may pot all nine.
        var nine = Baize.Game.Core.MatchState.Current.Mode == Baize.Game.Core.GameMode.NineBall;
        var slots = nine ? 9 : 7;
        // Both rows start at the screen's edge side: the left one at -outer, the right one ends at +outer.
        var outer = nine ? controller.NineOuterX : PottedBallsRail.LeftRowExtra + controller.AddPos;
        var span = PottedBallsRail.BallSpacing * (slots - 1);
        for (var seat = 1; seat <= 2; seat++)
        {
            var side = seat == 1 ? -1f : 1f;
            var trough = new SceneObject(PlayerRailPrefix + seat, rail);
            trough.Transform.Position = RailCentre + new Vector3(side * (outer - span / 2f), 0f, 0f);
            var look = trough.AddComponent<Baize.Engine.Drawing.BallRailDrawable>();
            look.Slots = slots;
            look.Spacing = PottedBallsRail.BallSpacing;
        }
    }

    /// <summary>The two troughs are named this plus the seat (1 left, 2 right).</summary>
    public const string PlayerRailPrefix = "PlayerRail";

    private static void BuildOverlay(PowerSlider power, SpinController spin)
    {
        // Anchored at the screen's centre, so the whole-screen root sits with no offset.
        var root = Ui.CreateElement("MatchScreen", Vector2.Zero, new Vector2(1280, 720));
        root.GetComponent<UiRect>()!.SortOrder = 10;

        Ui.CreateImage("Avatar1", null, new Vector2(-590, 320), new Vector2(64, 64), root);
        var clock1 = Ui.CreateImage("Clock1", Sprite.Named("clockRing"), new Vector2(-590, 320), new Vector2(76, 76), root);
        clock1.FillMethod = ImageFillMethod.Radial;
        var name1 = Ui.CreateText("Name1", "", new Vector2(-440, 320), new Vector2(200, 40), root, 24f);
        name1.Alignment = TextAlignment.Left;
        name1.Color = Color.White;

        Ui.CreateImage("Avatar2", null, new Vector2(590, 320), new Vector2(64, 64), root);
        var clock2 = Ui.CreateImage("Clock2", Sprite.Named("clockRing"), new Vector2(590, 320), new Vector2(76, 76), root);
        clock2.FillMethod = ImageFillMethod.Radial;
        var name2 = Ui.CreateText("Name2", "", new Vector2(440, 320), new Vector2(200, 40), root, 24f);
        name2.Alignment = TextAlignment.Right;
        name2.Color = Color.White;

        var bubbleImage = Ui.CreateImage("MessageBubble", Sprite.Named("messageBubble"), new Vector2(0, 300), new Vector2(560, 56), root);
        bubbleImage.RaycastTarget = false;
        var bubble = bubbleImage.SceneObject;
        bubble.AddComponent<Animator>().AddState("Hidden").AddState("ShowBubble", 0.25f).AddState("HideBubble", 0.25f);
        var text = Ui.CreateText("MessageText", "", Vector2.Zero, new Vector2(540, 48), bubble, 22f);

        // The shot controller writes the prize here at its start (PrizeLabel.Format).
        var prize = Ui.CreateText("PrizeText", "", new Vector2(0, 345), new Vector2(200, 30), root, 20f);
        prize.Color = Color.White;
        if (Baize.Game.Core.GameManager.Instance.CueController is CueController cue) cue.PrizeText = prize;

        var notice = Ui.CreateImage("BallsTypeMessage", null, new Vector2(0, 220), new Vector2(360, 64), root);
        notice.RaycastTarget = false;
        notice.SceneObject.AddComponent<GroupNotice>();
        // After its two seconds the notice rests hidden until the next assignment plays it again.
        notice.SceneObject.AddComponent<Animator>().AddState("Idle").AddState("BallsMessageAnimation", 2f, next: "Hidden").AddState("Hidden");
        notice.SceneObject.SetActive(false);

        // Over the spin icon (drawn in the table's world at SpinIconPosition); the icon is its picture.
        var spinButton = Ui.CreateButton("CueSpinButton", "", new Vector2(568, 180), new Vector2(88, 88), root);
        spinButton.GetComponent<Image>()!.Color = Color.Clear;
        var show = spinButton.SceneObject.AddComponent<SpinButton>();
        show.BigCueSpin = spin.SceneObject;
        show.BlackRect = spin.BlackRect;

        var lowTime = new SceneObject("LowTimeSound", root).AddComponent<AudioSource>();
        lowTime.Clip = "clock_tick";
        lowTime.Loop = true;

        var screen = new SceneObject("GameController", root).AddComponent<MatchHud>();
        screen.ImageClock1 = clock1;
        screen.ImageClock2 = clock2;
        screen.MessageBubble = bubble;
        screen.MessageBubbleText = text;
        screen.AudioSources.Add(lowTime);
        screen.ShotPower = power;
        screen.SpinController = spin;

        var rail = SceneObject.Find(PottedBallsRail.RailObjectName)?.GetComponent<PottedBallsRail>();
        if (rail is not null) rail.BallsTypeMessage = notice.SceneObject;
    }

    /// <summary>How long the banner stays before the game moves on.</summary>
    public const float BannerSeconds = 3.5f;

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(parent.World, name, parent);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    private static SpriteView Picture(SceneObject o, string sprite, int order)
    {
        var view = o.AddComponent<SpriteView>();
        view.Sprite = Sprite.Named(sprite);
        view.SortingOrder = order;
        return view;
    }
}

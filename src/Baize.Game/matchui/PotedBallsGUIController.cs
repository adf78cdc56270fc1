using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Platform;
using Baize.Game.Table;

namespace Baize.Game.MatchUi;

/// <summary>
/// The rail under the table. 8-ball: once groups are assigned, the local group's seven balls on the
/// left and the other seven on the right, each vanishing when potted while the others close up.
/// 9-ball: for each player the balls that player potted. Distances are world units along x.
/// </summary>
public sealed class PotedBallsGUIController : Component, IPotedBallsRail
{
    private static readonly WorldLocal<PotedBallsGUIController?> s_instance = new();

    public const string RAIL_OBJECT_NAME = "PotedBallsGUI";

    public const float BALL_SPACING = 0.5f;

    /// <summary>The left row starts this much further left than the right row's distance.</summary>
    public const float LEFT_ROW_EXTRA = 3f;

    /// <summary>Makes one ball picture under the rail; none means pictures cannot be made.</summary>
    public Func<SceneObject, SceneObject>? ballPictureTemplate = DefaultPicture;

    /// <summary>Picture of ball n at index n − 1.</summary>
    public List<Sprite> sprite = Enumerable.Range(1, 15).Select(n => Sprite.Named("ball" + n)).ToList();

    /// <summary>The group notice, with its <see cref="ChangeBallsMessageText"/> and animator.</summary>
    public SceneObject? ballsTypeMessage;

    public SceneObject? parent;

    public bool ownSolid;

    public bool potedBallsVisible;

    /// <summary>8-ball pictures by ball index; index 7 (the 8-ball) stays empty.</summary>
    public SceneObject?[] balls = new SceneObject?[15];

    public List<int> removedBallsSolid = new();

    public List<int> removedBallsStriped = new();

    public int potedBallNumber;

    public int cc;

    public float addPos = 2.3f;

    public List<SceneObject> p1Slots = new();

    public List<SceneObject> p2Slots = new();

    public float nineSpacing = 0.5f;

    public float nineOuterX = 5.3f;

    public static PotedBallsGUIController? Instance => s_instance.Value is { IsDestroyed: false } r ? r : null;

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        s_instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance.Value == this) s_instance.Value = null;
    }

    private SceneObject Rail => parent ??= (SceneObject.Find(RAIL_OBJECT_NAME) ?? SceneObject);

    public void setOwnSolid(bool value) => ownSolid = value;

    // ---- 8-ball ----

    /// <summary>Builds the two rows once the groups are known (also rebuilt after a reconnection).</summary>
    public void showPotedBalls(bool ownSolid)
    {
        var gm = GameManager.Instance;
        this.ownSolid = ownSolid;
        if (!gm.offlineMode) MatchState.Current.LocalPlayerOwnsSolids = ownSolid;
        potedBallsVisible = true;
        // A rebuild replaces the rows rather than drawing a second set over them.
        foreach (var old in balls) old?.Destroy();
        balls = new SceneObject?[15];

        if (ballsTypeMessage is not null)
        {
            ballsTypeMessage.SetActive(true);
            var seatHoldsSolids = gm.offlinePlayerTurn == 2 ? !gm.offlinePlayer1OwnSolid : gm.offlinePlayer1OwnSolid;
            var solidsNotice = gm.offlineMode ? seatHoldsSolids : ownSolid;
            var notice = ballsTypeMessage.GetComponent<ChangeBallsMessageText>();
            if (solidsNotice) notice?.changeSprite();
            else notice?.resetSprite();
            AnimatorExtensions.PlayNamedOn(ballsTypeMessage, "BallsMessageAnimation");
        }

        cc = ownSolid ? removedBallsSolid.Count : removedBallsStriped.Count;
        for (var i = 0; i < 7; i++) AddPicture(left: true, i);
        cc = 0;
        for (var i = 0; i < 7; i++) AddPicture(left: false, i);
    }

    // The left row always holds the local group; solids run 1..7 and stripes 15..9, both towards +x.
    private void AddPicture(bool left, int i)
    {
        var mirrored = (ownSolid && !left) || (!ownSolid && left);
        var index = mirrored ? 14 - i : i;
        var picture = MakePicture(index, index);
        if (picture is null) return;
        balls[index] = picture;
        if (removedBallsSolid.Contains(index) || removedBallsStriped.Contains(index))
        {
            picture.SetActive(false);
            return;
        }
        var x = left ? -LEFT_ROW_EXTRA - addPos + BALL_SPACING * cc : addPos + BALL_SPACING * cc;
        Place(picture, x);
        cc++;
    }

    /// <summary>A ball went down: its picture vanishes, or before the groups it is remembered.</summary>
    public void hidePotedBall(int ballIndex)
    {
        if (MatchState.Current.Mode == GameMode.NineBall) return;
        if (ballIndex is < 0 or > 14) return;
        potedBallNumber = ballIndex;
        if (potedBallsVisible)
        {
            var picture = balls[ballIndex];
            if (picture is not null && !picture.IsDestroyed) picture.GetComponent<BallUIController>()?.PlayPotted();
            return;
        }
        if (ballIndex == 7) return;
        var list = ballIndex < 7 ? removedBallsSolid : removedBallsStriped;
        if (!list.Contains(ballIndex)) list.Add(ballIndex);
    }

    /// <summary>Closes the gap left by the last ball whose removal was animated.</summary>
    public void moveOtherBalls() => moveOtherBalls(potedBallNumber);

    /// <summary>
    /// Closes the gap left by <paramref name="ballIndex"/>. The picture passes its own index, so two balls
    /// vanishing together each close their own gap.
    /// </summary>
    public void moveOtherBalls(int ballIndex)
    {
        var n = ballIndex;
        if (n is < 0 or > 14 || n == 7 || n == 8) return;
        var (low, shift) = n < 7 ? (0, BALL_SPACING) : (8, -BALL_SPACING);
        for (var k = n - 1; k >= low; k--)
        {
            var picture = balls[k];
            if (picture is null || picture.IsDestroyed) continue;
            picture.Transform.Position += new Vector3(shift, 0f, 0f);
        }
    }

    // ---- 9-ball ----

    public void InitNineBallGUI()
    {
        potedBallsVisible = true;
        // A rebuild after reconnection adds the pictures again, so the old ones go.
        foreach (var p in p1Slots.Concat(p2Slots)) p.Destroy();
        p1Slots.Clear();
        p2Slots.Clear();
        ballsTypeMessage?.SetActive(false);
    }

    public void SetUpNineBallRail() => InitNineBallGUI();

    public void AddNineBallPotted(int ballNumber, bool localPlayerPotted)
    {
        if (ballNumber is < 1 or > BallNumbering.NINE_BALL || ballPictureTemplate is null || sprite.Count == 0) return;
        var spriteIndex = Math.Clamp(ballNumber - 1, 0, sprite.Count - 1);
        var picture = MakePicture(ballNumber - 1, spriteIndex);
        if (picture is null) return;
        var list = localPlayerPotted ? p1Slots : p2Slots;
        Place(picture, NineX(list.Count, localPlayerPotted));
        list.Add(picture);
    }

    public void RemoveNineBallPottedSlot(int ballNumber)
    {
        var spriteIndex = Math.Clamp(ballNumber - 1, 0, 14);
        RemoveLast(p1Slots, spriteIndex, local: true);
        RemoveLast(p2Slots, spriteIndex, local: false);
    }

    private void RemoveLast(List<SceneObject> list, int spriteIndex, bool local)
    {
        for (var k = list.Count - 1; k >= 0; k--)
        {
            if (list[k].GetComponent<BallUIController>()?.spriteIndex != spriteIndex) continue;
            list[k].Destroy();
            list.RemoveAt(k);
            for (var j = 0; j < list.Count; j++) Place(list[j], NineX(j, local));
            return;
        }
    }

    private float NineX(int slot, bool local) => local ? nineSpacing * slot - nineOuterX : nineOuterX - nineSpacing * slot;

    // ---- Pictures ----

    private SceneObject? MakePicture(int ballIndex, int spriteIndex)
    {
        if (ballPictureTemplate is null) return null;
        var picture = ballPictureTemplate(Rail);
        var view = picture.GetComponent<SpriteView>() ?? picture.AddComponent<SpriteView>();
        if (spriteIndex >= 0 && spriteIndex < sprite.Count) view.Sprite = sprite[spriteIndex];
        var ui = picture.GetComponent<BallUIController>() ?? picture.AddComponent<BallUIController>();
        ui.ballIndex = ballIndex;
        ui.spriteIndex = spriteIndex;
        ui.rail = this;
        Place(picture, 0f);
        return picture;
    }

    private void Place(SceneObject picture, float x) => picture.Transform.Position = Rail.Transform.Position + new Vector3(x, 0f, 0f);

    private static SceneObject DefaultPicture(SceneObject rail)
    {
        var picture = new SceneObject(rail.World, "BallPicture", rail);
        picture.AddComponent<SpriteView>();
        picture.AddComponent<Animator>().AddState("Idle").AddState(BallUIController.POTTED_ANIMATION, 0.5f);
        picture.AddComponent<BallUIController>();
        return picture;
    }
}

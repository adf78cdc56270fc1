using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Platform;
using Baize.Game.Rules;
using Baize.Game.Table;

namespace Baize.Game.MatchUi;

/// <summary>
/// The rail under the table. 8-ball: once groups are assigned, the local group's seven balls on the
/// left and the other seven on the right, each vanishing when potted while the others close up.
/// 9-ball: for each player the balls that player potted. Distances are world units along x.
/// </summary>
public sealed class PottedBallsRail : Component, IPottedBallsRail
{
    private static readonly WorldLocal<PottedBallsRail?> _instance = new();

    public const string RailObjectName = "PotedBallsGUI";

    public const float BallSpacing = 0.5f;

    /// <summary>The left row starts this much further left than the right row's distance.</summary>
    public const float LeftRowExtra = 3f;

    /// <summary>Makes one ball picture under the rail; none means pictures cannot be made.</summary>
    public Func<SceneObject, SceneObject>? BallPictureTemplate = DefaultPicture;

    /// <summary>Picture of ball n at index n − 1.</summary>
    public List<Sprite> BallSprites = Enumerable.Range(1, 15).Select(n => Sprite.Named("ball" + n)).ToList();

    /// <summary>The group notice, with its <see cref="GroupNotice"/> and animator.</summary>
    public SceneObject? BallsTypeMessage;

    public SceneObject? Parent;

    public bool OwnSolid;

    public bool PottedBallsVisible;

    /// <summary>8-ball pictures by ball index; index 7 (the 8-ball) stays empty.</summary>
    public SceneObject?[] Balls = new SceneObject?[15];

    public List<int> RemovedBallsSolid = new();

    public List<int> RemovedBallsStriped = new();

    public int PottedBallNumber;

    public int NextSlot;

    public float AddPos = 2.3f;

    public List<SceneObject> P1Slots = new();

    public List<SceneObject> P2Slots = new();

    public float NineSpacing = 0.5f;

    public float NineOuterX = 5.3f;

    public static PottedBallsRail? Instance => _instance.Value is { IsDestroyed: false } r ? r : null;

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this) _instance.Value = null;
    }

    // The rules say who potted each 9-ball ball on every machine, the break included; a second rail
    // that removed itself in Awake must not list the balls too.
    protected override void OnEnable()
    {
        if (Instance == this) NineBallRules.OnObjectBallPotted.Add(AddNineBallPotted);
    }

    protected override void OnDisable() => NineBallRules.OnObjectBallPotted.Remove(AddNineBallPotted);

    private SceneObject Rail => Parent ??= (SceneObject.Find(RailObjectName) ?? SceneObject);

    public void SetOwnSolid(bool value) => OwnSolid = value;

    // ---- 8-ball ----

    /// <summary>Builds the two rows once the groups are known (also rebuilt after a reconnection).</summary>
    public void ShowPottedBalls(bool ownSolid)
    {
        var gm = GameManager.Instance;
        this.OwnSolid = ownSolid;
        if (!gm.OfflineMode) MatchState.Current.LocalPlayerOwnsSolids = ownSolid;
        PottedBallsVisible = true;
        // A rebuild replaces the rows rather than drawing a second set over them.
        foreach (var old in Balls) old?.Destroy();
        Balls = new SceneObject?[15];

        if (BallsTypeMessage is not null)
        {
            BallsTypeMessage.SetActive(true);
            var seatHoldsSolids = gm.OfflinePlayerTurn == 2 ? !gm.OfflinePlayer1OwnSolid : gm.OfflinePlayer1OwnSolid;
            var solidsNotice = gm.OfflineMode ? seatHoldsSolids : ownSolid;
            var notice = BallsTypeMessage.GetComponent<GroupNotice>();
            if (solidsNotice) notice?.ChangeSprite();
            else notice?.ResetSprite();
            AnimatorExtensions.PlayNamedOn(BallsTypeMessage, "BallsMessageAnimation");
        }

        NextSlot = ownSolid ? RemovedBallsSolid.Count : RemovedBallsStriped.Count;
        for (var i = 0; i < 7; i++) AddPicture(left: true, i);
        NextSlot = 0;
        for (var i = 0; i < 7; i++) AddPicture(left: false, i);
    }

    // The left row always holds the local group; solids run 1..7 and stripes 15..9, both towards +x.
    private void AddPicture(bool left, int i)
    {
        var mirrored = (OwnSolid && !left) || (!OwnSolid && left);
        var index = mirrored ? 14 - i : i;
        var picture = MakePicture(index, index);
        if (picture is null) return;
        Balls[index] = picture;
        if (RemovedBallsSolid.Contains(index) || RemovedBallsStriped.Contains(index))
        {
            picture.SetActive(false);
            return;
        }
        var x = left ? -LeftRowExtra - AddPos + BallSpacing * NextSlot : AddPos + BallSpacing * NextSlot;
        Place(picture, x);
        NextSlot++;
    }

    /// <summary>A ball went down: its picture vanishes, or before the groups it is remembered.</summary>
    public void HidePottedBall(int ballIndex)
    {
        if (MatchState.Current.Mode == GameMode.NineBall) return;
        if (ballIndex is < 0 or > 14) return;
        PottedBallNumber = ballIndex;
        if (PottedBallsVisible)
        {
            var picture = Balls[ballIndex];
            if (picture is not null && !picture.IsDestroyed) picture.GetComponent<RailBallPicture>()?.PlayPotted();
            return;
        }
        if (ballIndex == 7) return;
        var list = ballIndex < 7 ? RemovedBallsSolid : RemovedBallsStriped;
        if (!list.Contains(ballIndex)) list.Add(ballIndex);
    }

    /// <summary>Closes the gap left by the last ball whose removal was animated.</summary>
    public void MoveOtherBalls() => MoveOtherBalls(PottedBallNumber);

    /// <summary>
    /// Closes the gap left by <paramref name="ballIndex"/>. The picture passes its own index, so two balls
    /// vanishing together each close their own gap.
    /// </summary>
    public void MoveOtherBalls(int ballIndex)
    {
        var n = ballIndex;
        if (n is < 0 or > 14 || n == 7 || n == 8) return;
        var (low, shift) = n < 7 ? (0, BallSpacing) : (8, -BallSpacing);
        for (var k = n - 1; k >= low; k--)
        {
            var picture = Balls[k];
            if (picture is null || picture.IsDestroyed) continue;
            picture.Transform.Position += new Vector3(shift, 0f, 0f);
        }
    }

    // ---- 9-ball ----

    public void InitNineBallGUI()
    {
        PottedBallsVisible = true;
        // A rebuild after reconnection adds the pictures again, so the old ones go.
        foreach (var p in P1Slots.Concat(P2Slots)) p.Destroy();
        P1Slots.Clear();
        P2Slots.Clear();
        BallsTypeMessage?.SetActive(false);
    }

    public void SetUpNineBallRail() => InitNineBallGUI();

    public void AddNineBallPotted(int ballNumber, bool localPlayerPotted)
    {
        if (ballNumber is < 1 or > BallNumbering.NineBall || BallPictureTemplate is null || BallSprites.Count == 0) return;
        var spriteIndex = Math.Clamp(ballNumber - 1, 0, BallSprites.Count - 1);
        var picture = MakePicture(ballNumber - 1, spriteIndex);
        if (picture is null) return;
        var list = localPlayerPotted ? P1Slots : P2Slots;
        Place(picture, NineX(list.Count, localPlayerPotted));
        list.Add(picture);
    }

    public void RemoveNineBallPottedSlot(int ballNumber)
    {
        var spriteIndex = Math.Clamp(ballNumber - 1, 0, 14);
        RemoveLast(P1Slots, spriteIndex, local: true);
        RemoveLast(P2Slots, spriteIndex, local: false);
    }

    private void RemoveLast(List<SceneObject> list, int spriteIndex, bool local)
    {
        for (var k = list.Count - 1; k >= 0; k--)
        {
            if (list[k].GetComponent<RailBallPicture>()?.SpriteIndex != spriteIndex) continue;
            list[k].Destroy();
            list.RemoveAt(k);
            for (var j = 0; j < list.Count; j++) Place(list[j], NineX(j, local));
            return;
        }
    }

    private float NineX(int slot, bool local) => local ? NineSpacing * slot - NineOuterX : NineOuterX - NineSpacing * slot;

    // ---- Pictures ----

    private SceneObject? MakePicture(int ballIndex, int spriteIndex)
    {
        if (BallPictureTemplate is null) return null;
        var picture = BallPictureTemplate(Rail);
        var view = picture.GetComponent<SpriteView>() ?? picture.AddComponent<SpriteView>();
        if (spriteIndex >= 0 && spriteIndex < BallSprites.Count) view.Sprite = BallSprites[spriteIndex];
        var ui = picture.GetComponent<RailBallPicture>() ?? picture.AddComponent<RailBallPicture>();
        ui.BallIndex = ballIndex;
        ui.SpriteIndex = spriteIndex;
        ui.Rail = this;
        Place(picture, 0f);
        return picture;
    }

    private void Place(SceneObject picture, float x) => picture.Transform.Position = Rail.Transform.Position + new Vector3(x, 0f, 0f);

    private static SceneObject DefaultPicture(SceneObject rail)
    {
        var picture = new SceneObject(rail.World, "BallPicture", rail);
        picture.AddComponent<SpriteView>();
        picture.AddComponent<Animator>().AddState("Idle").AddState(RailBallPicture.PottedAnimation, 0.5f);
        picture.AddComponent<RailBallPicture>();
        return picture;
    }
}

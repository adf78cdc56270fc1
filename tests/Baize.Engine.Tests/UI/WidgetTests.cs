/*
 * Checks input fields, image recognition and the animator through their public state and events.
 * Field tests create a field, drive it by typing, clicking or direct calls, and compare the text
 * with the recorded events. Sprite tests pass raw bytes and expect either a size or null. The
 * animator test advances world frames and follows the current state. Each test gets a new world,
 * whose log sink is kept so that warnings can be read back.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.UI;

namespace Baize.Engine.Tests.UI;

public class WidgetTests
{
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    public WidgetTests() => _world = new World { LogSink = _log };

    /// <summary>
    /// A limit of 0 means no limit, which is why the unrestricted cases below can pass it. The
    /// field sits at the centre of the screen unless a test moves it.
    /// </summary>
    private InputField Field(string name, InputContentType type = InputContentType.Standard, int limit = 0) =>
        _world.Run(() => Ui.CreateInputField(name, "Enter…", Vector2.Zero, new(300, 40), contentType: type, characterLimit: limit));

    /// <summary>
    /// Rejected characters do not count towards the limit: in the integer case the dash and spaces
    /// vanish, the first ten digits stay and the final 99 is cut. The decimal case keeps one point,
    /// so 12.5.0x becomes 12.50. A password keeps its text and masks only what is shown.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "Hi there!", "Hi there!", "Hi there!")]
    [InlineData(InputContentType.Password, 0, "s3cret", "s3cret", "******")]
    [InlineData(InputContentType.IntegerNumber, 10, "07-12 345 678 99", "0712345678", "0712345678")]
    [InlineData(InputContentType.DecimalNumber, 0, "12.5.0x", "12.50", "12.50")]
    [InlineData(InputContentType.EmailAddress, 0, "a b@c.test", "ab@c.test", "ab@c.test")]
    [InlineData(InputContentType.Standard, 5, "Nairobi", "Nairo", "Nairo")]
    public void TypingGoesThroughTheFilterAndLimit(InputContentType type, int limit, string typed, string text, string shown)
    {
        var field = Field("F", type, limit);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // Type is a whole edit: it focuses the field, enters the text and ends the edit, hence the
        // single OnEndEdit report and the lost focus checked below.
        Assert.True(Ui.Type(_world, "F", typed));

        Assert.Equal(text, field.Text);
        Assert.Equal(shown, field.DisplayText);
        Assert.Equal(new[] { text }, ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void ValueChangesAreReportedOncePerChange_AndSetTextAppliesTheLimit()
    {
        var field = Field("F", limit: 4);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        // The limit of 4 also applies to assigned text, and the listener receives the shortened
        // value, not the one assigned.
        field.Text = "abcdef";
        field.Text = "abcd";          // no change: no report
        // Changes the text silently, so the next report starts from xy and reads xyz.
        field.SetTextWithoutNotify("xy");
        _world.Run(() => { field.Focus(); field.InsertText("z"); field.Backspace(); });

        Assert.Equal(new[] { "abcd", "xyz", "xy" }, changes);
        // Neither inserting nor deleting ends the edit; only the focus call above affected this.
        Assert.True(field.IsFocused);
        Assert.False(field.ShowsPlaceholder);
        field.Text = "";
        Assert.True(field.ShowsPlaceholder);
    }

    [Fact]
    public void FocusMovesBetweenFieldsEndingTheEditOfTheFirst_AndAClickElsewhereEndsIt()
    {
        var email = Field("Email");
        var password = Field("Password", InputContentType.Password);
        // Both fields start at the centre, y 360. With a height of 40, moving this one down to 260
        // keeps them from overlapping, so each click has one possible target.
        password.SceneObject.GetComponent<UiRect>()!.Position = new Vector2(0, -100);
        var ended = new List<string>();
        email.OnEndEdit.AddListener(_ => ended.Add("email"));

        Assert.Same(email, Ui.Click(_world, new Vector2(640, 360)));
        Assert.True(email.IsFocused);
        // Clicking the second field moves the focus straight across; the first field's edit ends
        // on the way, exactly once.
        Assert.Same(password, Ui.Click(_world, new Vector2(640, 260)));
        Assert.False(email.IsFocused);
        Assert.True(password.IsFocused);
        Assert.Same(password, Ui.FocusedField(_world));
        Assert.Equal(new[] { "email" }, ended);
        // A click that hits nothing returns null but still takes the focus from the field that had
        // it.
        Assert.Null(Ui.Click(_world, new Vector2(10, 10)));
        Assert.False(password.IsFocused);

        email.Interactable = false;
        // A disabled field refuses typing as a whole: false is returned and the text stays empty.
        Assert.False(Ui.Type(_world, "Email", "x"));
        Assert.Equal("", email.Text);
    }

    [Fact]
    public void SpritesFromBytesAreRecognisedAndSized_AndOtherBytesAreRefused()
    {
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 0, 128, 8, 6, 0, 0, 0];
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, 0, 48, 0, 64, 3, 1, 0x22, 0];
        // The arrays are only a few dozen bytes long, so the sizes must come from the header,
        // without decoding any pixels.
        var fromPng = Sprite.FromEncodedImage("avatar", png)!;
        var fromJpeg = Sprite.FromEncodedImage("bg", jpeg)!;

        Assert.Equal((256, 128), (fromPng.Width, fromPng.Height));
        Assert.Equal((64, 48), (fromJpeg.Width, fromJpeg.Height));
        Assert.Null(Sprite.FromEncodedImage("page", "<html>404</html>"u8.ToArray()));
        // Data that ends before the size can be read gives null and does not throw, and so do
        // foreign bytes and a missing file.
        Assert.Null(Sprite.FromEncodedImage("cut", png[..20]));
        Assert.Null(Sprite.FromEncodedImage("cut", jpeg[..12]));
        Assert.Null(Sprite.FromFile("/nonexistent/avatar.png"));
        // A named sprite is only a reference by name and carries no image bytes.
        Assert.Null(Sprite.Named("ring").EncodedImage);
    }

    [Fact]
    public void AnimatorPlaysStatesTriggersAndFollowOns()
    {
        var animator = _world.Run(() => Ui.CreateElement("Bracket", Vector2.Zero, Vector2.One).AddComponent<Animator>());
        // The first state added becomes the current one. The timed state lasts 0.5 seconds and
        // then moves to Idle by itself; the trigger maps one name to that state.
        animator.AddState("Idle").AddState("RoundTransition", 0.5f, next: "Idle").AddTrigger("NextRound", "RoundTransition");
        var entered = new List<string>();
        animator.StateEntered.AddListener(entered.Add);
        Assert.Equal("Idle", animator.CurrentState);

        _world.Run(() => animator.SetTrigger("NextRound"));
        Assert.Equal("RoundTransition", animator.CurrentState);
        Assert.True(animator.IsPlaying);
        _world.TickFrames(15);
        // 15 frames at 60 a second are 0.25 seconds, half of the state's 0.5; two decimals of
        // tolerance absorb rounding.
        Assert.Equal(0.5f, animator.NormalizedTime, 2);
        // That makes 31 frames in all, one more than the 30 the state lasts, so rounding cannot
        // leave it just short of its end.
        _world.TickFrames(16);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(new[] { "RoundTransition", "Idle" }, entered);

        _world.Run(() =>
        {
            animator.SetTrigger("Unknown");       // no state answers: remembered only
            // Playing a missing state returns false, keeps the current state and logs a warning,
            // whereas an unknown trigger is merely remembered.
            Assert.False(animator.Play("CallPocketShowAnimation"));
        });
        Assert.Equal("Unknown", animator.LastTrigger);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.True(_log.Contains("[Animator] 'Bracket' has no state 'CallPocketShowAnimation'.", LogLevel.Warning));
    }
}

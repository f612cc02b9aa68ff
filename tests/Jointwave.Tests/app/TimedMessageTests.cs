/*
 * Checks how long the main screen keeps an error message up, by driving a MainScreenWorld through
 * simulated time. Each test calls ShowErrorMessage, advances the clock with Run, and reads
 * VisibleMessage, which is null once nothing is shown. Times are bracketed by a check shortly
 * before and one shortly after the expected end, so small changes in frame timing don't break
 * them.
 */
using Jointwave.App;
using Jointwave.Tests.Tracking;
using Xunit;

namespace Jointwave.Tests.App;

[Collection(SettingsCollection.Name)]
public sealed class TimedMessageTests : IDisposable
{
    private readonly MainScreenWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Main_screen_registers_itself_and_starts_disconnected()
    {
        Assert.Same(_world.Ui, UI_Manager.ui);
        Assert.False(_world.Ui.shouldSendData);
        Assert.False(_world.Ui.IsPortraitUpsideDown);
        Assert.Empty(_world.Ui.ScreenOpen);
        Assert.Equal(0, _world.Ui.counter.CurrentFPS);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void A_message_without_a_duration_shows_for_about_a_second(float duration)
    {
        _world.Ui.ShowErrorMessage("<b>Port</b> closed", false, duration);
        Assert.Equal("<b>Port</b> closed", _world.VisibleMessage);
        Assert.False(_world.MessageLabel.RichText);
        Assert.True(_world.Ui.errorVisible);

        // Zero and -1 behave alike: the text is still up at 0.9 s and gone by 1.3 s.
        _world.Run(0.9);
        Assert.Equal("<b>Port</b> closed", _world.VisibleMessage);
        _world.Run(0.4);
        Assert.Null(_world.VisibleMessage);
        Assert.False(_world.Ui.errorVisible);
    }

    [Fact]
    public void A_second_message_while_one_is_up_extends_it_and_is_never_shown()
    {
        _world.Ui.ShowErrorMessage("first", false, -1);
        _world.Run(0.5);
        _world.Ui.ShowErrorMessage("second", false, -1);

        // The clock now reaches 1.4 s. The first message alone would have gone by 1.3 s, so the
        // call at 0.5 s must have moved the end, though its own text was dropped.
        _world.Run(0.9);
        Assert.Equal("first", _world.VisibleMessage);
        _world.Run(0.4);
        Assert.Null(_world.VisibleMessage);

        // Once the margin after the stamp is over, a new message shows again.
        _world.Run(0.5);
        _world.Ui.ShowErrorMessage("third", false, -1);
        Assert.Equal("third", _world.VisibleMessage);
    }

    [Fact]
    public void A_longer_duration_keeps_the_message_up_longer()
    {
        // Durations are in milliseconds while Run takes seconds: 2500 is still visible at 2.3 s
        // and gone at 2.8 s.
        _world.Ui.ShowErrorMessage("long", false, 2500);
        _world.Run(2.3);
        Assert.Equal("long", _world.VisibleMessage);
        _world.Run(0.5);
        Assert.Null(_world.VisibleMessage);
    }
}

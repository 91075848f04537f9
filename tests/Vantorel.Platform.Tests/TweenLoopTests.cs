using Vantorel.Platform;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Tweening;

namespace Vantorel.Platform.Tests;

public class TweenLoopTests
{
    [Theory]
    [InlineData(LoopType.Restart, 2.5f)] // a quarter into the second play
    [InlineData(LoopType.Yoyo, 7.5f)]    // the second play runs back down from 10
    public void A_looping_value_tween_continues_into_its_next_play(LoopType type, float expected)
    {
        using var host = new HeadlessHost(frameDelta: 0.05f);
        float seen = -1;
        // 0 → 10 over 0.2 s, then 0.05 s into the second play.
        var t = Tween.Value(0, 10, 0.2f, v => seen = v).SetLoops(-1, type).SetOwnerStepped();
        t.Step(0.2f);
        t.Step(0.05f);
        Assert.True(t.IsPlaying);
        Assert.Equal(expected, seen, 3);
    }

    [Fact]
    public void A_tween_with_three_plays_completes_once_after_the_third()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("g");
        int completed = 0;
        var t = Tween.MoveLocalX(go.Transform, 1, 0.1f).SetLoops(3, LoopType.Yoyo).OnComplete(() => completed++).SetOwnerStepped();
        for (int i = 0; i < 2; i++) Assert.True(t.Step(0.1f));
        Assert.Equal(0, completed);
        Assert.False(t.Step(0.1f));
        Assert.Equal(1, completed);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4); // odd number of plays ends at the far end
    }
}

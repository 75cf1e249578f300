/*
 * Plays registered levels through HeldKeysRun with one key held from start to end, then judges the
 * result it returns. The constructor registers the game's scenes first, and both theories use the
 * same step of a sixtieth of a second.
 */
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Levels;

/// <summary>The shipped early levels ask for steering, and steering never throws the ball off the track by itself.</summary>
public sealed class HeldKeysTests : GameTest
{
    const float Dt = 1f / 60f;

    public HeldKeysTests() => Classic.Scenes.GameScenes.RegisterAll();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(15)]
    public void HoldingUpAloneDoesNotFinishTheLevel(int level)
    {
        var r = HeldKeysRun.Run(level, new[] { KeyCode.UpArrow }, 60f, Dt);
        Assert.False(r.Finished, $"level {level} was won by holding Up alone: {r}");
        // A run cut short would also count as not finished, so the full 60 seconds are required,
        // less one step for rounding.
        Assert.True(r.Seconds >= 60f - Dt, $"the run ended early: {r}");
    }

    [Theory]
    [InlineData(1, KeyCode.RightArrow)]
    [InlineData(1, KeyCode.LeftArrow)]
    [InlineData(10, KeyCode.RightArrow)]
    public void HoldingASideKeyFromAStandstillCostsNoLife(int level, KeyCode key)
    {
        var r = HeldKeysRun.Run(level, new[] { key }, 10f, Dt, stopAtFirstFall: true);
        // The run stops at its first fall, so a null time here means that none happened in the 10
        // seconds.
        Assert.True(r.FirstFallAt is null, $"holding {key} on level {level}: {r}");
        Assert.True(r.Seconds >= 10f - Dt, $"the run ended early: {r}");
    }
}

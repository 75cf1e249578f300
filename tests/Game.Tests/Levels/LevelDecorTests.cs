using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

public class LevelDecorTests : GameTest
{
    [Fact]
    public void Scenery_is_merged_into_static_chunks_and_the_track_its_moving_parts_and_turning_boards_are_not()
    {
        var level = new LevelFile { Name = "decor", Palette = "mint" };
        level.Pieces.Add(new Piece { Kind = "straight", Id = "run", Pos = [0, 0, 0] }.Set("length", 30));
        level.Pieces.Add(new Piece { Kind = "hurdle_rotate", Id = "spin", Pos = [0, 0, 10] });
        level.Pieces.Add(new Piece { Kind = "building", Id = "tower", Pos = [25, -18, 10] }.Set("width", 8).Set("depth", 8).Set("height", 30).Set("seed", 3));
        level.Pieces.Add(new Piece { Kind = "tree", Id = "oak", Pos = [-8, -1.5, 5] });
        level.Pieces.Add(new Piece { Kind = "billboard", Id = "board", Pos = [-14, -2, 20] });
        var root = LevelLoader.Build(level);

        Assert.True(LevelDecor.Batch(root) > 0);

        MeshRenderer[] Under(string id) => root.transform.Find(id)!.gameObject.GetComponentsInChildren<MeshRenderer>(true);
        // The tower is merged windows and all (a chunk hides a window that goes dark); the turning board is not.
        var tower = Under("tower");
        Assert.Contains(tower, r => r.GetComponentInParent<Classic.WindowLights>() is not null);
        Assert.All(tower, r => Assert.True(r.isPartOfStaticBatch, r.name));
        var lights = root.transform.Find("tower")!.gameObject.GetComponentInChildren<Classic.WindowLights>()!;
        Frames(1);
        Assert.NotEmpty(lights.Off);
        Assert.All(lights.Off, w => Assert.True(w.GetComponentInChildren<MeshRenderer>(true)!.isPartOfStaticBatch, w.name));
        Assert.NotEmpty(Under("board"));
        Assert.All(Under("board"), r => Assert.False(r.isPartOfStaticBatch, r.name));
        Assert.All(Under("oak"), r => Assert.True(r.isPartOfStaticBatch, r.name));
        Assert.All(Under("run"), r => Assert.False(r.isPartOfStaticBatch, r.name));
        Assert.All(Under("spin"), r => Assert.False(r.isPartOfStaticBatch, r.name));
        Assert.NotEmpty(Under("spin"));
    }
}

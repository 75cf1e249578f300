/*
 * Builds small levels in memory with LevelLoader and inspects the renderers and meshes that come
 * out. The first test runs LevelDecor.Batch over a mix of still and moving pieces and checks,
 * piece by piece, which renderers joined a static batch. The second looks at the levels of detail
 * of each mesh and checks which of them may shrink to nothing in the distance.
 */
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

public class LevelDecorTests : GameTest
{
    [Fact]
    public void Scenery_and_still_track_are_merged_into_static_chunks_and_moving_parts_and_turning_boards_are_not()
    {
        var level = new LevelFile { Name = "decor", Palette = "mint" };
        level.Pieces.Add(new Piece { Kind = "straight", Id = "run", Pos = [0, 0, 0] }.Set("length", 30));
        level.Pieces.Add(new Piece { Kind = "hurdle_rotate", Id = "spin", Pos = [0, 0, 10] });
        level.Pieces.Add(new Piece { Kind = "building", Id = "tower", Pos = [25, -18, 10] }.Set("width", 8).Set("depth", 8).Set("height", 30).Set("seed", 3));
        level.Pieces.Add(new Piece { Kind = "tree", Id = "oak", Pos = [-8, -1.5, 5] });
        level.Pieces.Add(new Piece { Kind = "billboard", Id = "board", Pos = [-14, -2, 20] });
        level.Pieces.Add(new Piece { Kind = "coaster", Id = "ride", Pos = [0, 0, 30] }.Set("length", 24));
        level.Pieces.Add(new Piece { Kind = "lift", Id = "disc", Pos = [0, 0, 54] });
        // A coin line on the straight is a piece of its own: coins spin and are taken.
        level.Pieces[0].Children = [new Piece { Kind = "coin_line", Id = "coins", Pos = [0, 0, 5] }];
        // Batch works on the built objects, so every piece, the nested coins included, must be in
        // the level before this call.
        var root = LevelLoader.Build(level);

        Assert.True(LevelDecor.Batch(root) > 0);

        // Finds a piece by its id, since built objects carry it as their name; a path such as
        // "run/coins" reaches a nested piece. Inactive objects are included, so windows that are
        // switched off are checked too.
        MeshRenderer[] Under(string id) => root.transform.Find(id)!.gameObject.GetComponentsInChildren<MeshRenderer>(true);
        // The tower is merged windows and all (a chunk hides a window that goes dark); the turning board is not.
        var tower = Under("tower");
        Assert.Contains(tower, r => r.GetComponentInParent<Classic.WindowLights>() is not null);
        Assert.All(tower, r => Assert.True(r.isPartOfStaticBatch, r.name));
        var lights = root.transform.Find("tower")!.gameObject.GetComponentInChildren<Classic.WindowLights>()!;
        // The list of dark windows is read only after a frame has run.
        Frames(1);
        Assert.NotEmpty(lights.Off);
        // Dark windows must be in the batch as well, even though they are not showing at this
        // moment.
        Assert.All(lights.Off, w => Assert.True(w.GetComponentInChildren<MeshRenderer>(true)!.isPartOfStaticBatch, w.name));
        Assert.NotEmpty(Under("board"));
        Assert.All(Under("board"), r => Assert.False(r.isPartOfStaticBatch, r.name));
        Assert.All(Under("oak"), r => Assert.True(r.isPartOfStaticBatch, r.name));
        // The coins hang below the straight but must stay out of the batch, so they are taken out
        // here and checked on their own next.
        Assert.All(Under("run").Where(r => !r.transform.IsChildOf(root.transform.Find("run/coins")!)),
            r => Assert.True(r.isPartOfStaticBatch, r.name));
        // Assert.All passes on an empty list, so this first proves that there are coins to check.
        Assert.NotEmpty(Under("run/coins"));
        Assert.All(Under("run/coins"), r => Assert.False(r.isPartOfStaticBatch, r.name));
        // The coaster's tube and decks are merged; its car, which rides the tube, is not.
        var car = root.transform.Find("ride/Coaster Car")!.gameObject.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(car);
        Assert.All(car, r => Assert.False(r.isPartOfStaticBatch, r.name));
        // Some of the ride is merged and some is not, so this looks for one merged tube ring
        // instead of testing every renderer.
        Assert.Contains(Under("ride"), r => r.isPartOfStaticBatch && r.name == "Tube Ring");
        Assert.NotEmpty(Under("disc"));
        Assert.All(Under("disc"), r => Assert.False(r.isPartOfStaticBatch, r.name));
        Assert.All(Under("spin"), r => Assert.False(r.isPartOfStaticBatch, r.name));
        Assert.NotEmpty(Under("spin"));
    }

    [Theory]
    [InlineData("city")]
    [InlineData("night")]
    [InlineData("frost")]
    public void Only_window_panes_lying_on_a_wall_vanish_and_only_past_the_fog_end(string theme)
    {
        var level = new LevelFile { Name = "panes", Palette = "mint", Theme = theme };
        level.Pieces.Add(new Piece { Kind = "straight", Id = "run", Pos = [0, 0, 0] }.Set("length", 30));
        level.Pieces.Add(new Piece { Kind = "building", Id = "tower", Pos = [25, -18, 10] }.Set("width", 8).Set("depth", 8).Set("height", 30).Set("seed", 3));
        level.Pieces.Add(new Piece { Kind = "tree", Id = "oak", Pos = [-8, -1.5, 5] });
        var root = LevelLoader.Build(level);
        // Pairs each mesh with its object's name, because the name is what tells a window pane
        // from everything else.
        var meshes = root.GetComponentsInChildren<MeshFilter>(true).Select(f => (f.name, mesh: f.sharedMesh!)).ToList();
        var panes = meshes.Where(m => m.name == "Window").ToList();
        Assert.NotEmpty(panes);
        foreach (var (name, mesh) in meshes)
        {
            // True when some level of detail has no triangles left, which means the object
            // disappears at that distance.
            bool empties = mesh.lods.Any(l => l.mesh.triangleCount == 0);
            // Everything else keeps an outline: fogged scenery still shows against a gradient sky.
            Assert.True(empties == (name == "Window"), $"{name}: empty stand-in {empties}");
            // The last level carries the largest distance error, and it must reach the full-fog
            // limit so that a pane is not seen popping out.
            if (empties) Assert.True(mesh.lods[^1].error >= TrackKit.FullFogOnly, $"{name} may vanish at {mesh.lods[^1].error} m");
        }
    }
}

/*
 * Checks the recogniser on synthetic frames whose boards and corners are known from the scene
 * maker. A wrong board fails a test at once, while a missed one is tolerated up to a small count.
 * Fixed seeds give each test its own repeatable run of frames, so changing the order or number of
 * frames drawn from a maker changes the later ones.
 */
using Vision.Synthetic;

namespace Vision.Tests;

/// <summary>The recogniser on generated frames: the right board, never a wrong one, nothing where there is none.</summary>
public class RecogniserTests
{
    [Fact]
    public void Each_board_is_found_as_itself_and_never_taken_for_another()
    {
        using var recogniser = Boards.Recogniser();
        var maker = new SceneMaker(Boards.Prints, seed: 21);
        for (int board = 0; board < 4; board++)
        {
            int found = 0;
            for (int i = 0; i < 6; i++)
            {
                using var sample = maker.OneBoard(board, share: 0.2 + 0.05 * i);
                var seen = recogniser.Recognise(sample.Image);
                // Passes on an empty list too, so misses are counted apart through found, and one
                // in six is allowed.
                Assert.All(seen, s => Assert.True(s.Board == board, $"board {s.Board + 1} seen in a frame of board {board + 1} ({sample.Description})"));
                if (seen.Count == 1) found++;
            }
            Assert.True(found >= 5, $"board {board + 1} found in {found} of 6 frames");
        }
    }

    [Fact]
    public void A_board_the_recogniser_does_not_know_is_not_taken_for_one_it_knows()
    {
        // The four boards share their title band, strip and footer; only what differs may vote. A
        // recogniser that knows boards 1, 2 and 4 must not see any of them in frames of board 3.
        using var recogniser = Boards.Recogniser(0, 1, 3);
        // Sightings carry the position in the list given to the recogniser, so index 2 here would
        // mean board 4, not board 3. That is why any sighting at all fails and the message speaks
        // of a board index.
        var maker = new SceneMaker(Boards.Prints, seed: 5);
        for (int i = 0; i < 24; i++)
        {
            using var sample = maker.OneBoard(2, share: 0.15 + 0.02 * i);
            var seen = recogniser.Recognise(sample.Image);
            Assert.True(seen.Count == 0, $"frame {i} of board 3 ({sample.Description}) was taken for board index {string.Join(",", seen.Select(s => s.Board))}");
        }
    }

    [Fact]
    public void Frames_without_a_board_show_none_and_two_boards_show_both()
    {
        using var recogniser = Boards.Recogniser();
        var maker = new SceneMaker(Boards.Prints, seed: 9);
        for (int i = 0; i < 12; i++)
        {
            using var negative = maker.Negative();
            Assert.Empty(recogniser.Recognise(negative.Image));
        }
        int both = 0;
        for (int i = 0; i < 4; i++)
        {
            // Gives the pairs (0, 2), (1, 3), (2, 0) and (3, 1), so each board appears once in
            // either place.
            using var pair = maker.TwoBoards(i, (i + 2) % 4);
            var seen = recogniser.Recognise(pair.Image).Select(s => s.Board).ToHashSet();
            Assert.True(seen.IsSubsetOf(new[] { i, (i + 2) % 4 }), $"a board that is not there was seen in {pair.Description}");
            if (seen.Count == 2) both++;
        }
        Assert.True(both >= 3, $"both boards seen in {both} of 4 two-board frames");
    }

    [Fact]
    public void The_outline_found_is_where_the_board_was_placed()
    {
        using var recogniser = Boards.Recogniser();
        var maker = new SceneMaker(Boards.Prints, seed: 3);
        using var sample = maker.OneBoard(1, share: 0.3);
        var seen = Assert.Single(recogniser.Recognise(sample.Image));
        var truth = sample.Boards[0].Corners;
        // The square root of the area, which is the side of a square as large as the board; it
        // makes the tolerance grow with the board. At 300 px a corner may be off by less than 15
        // px.
        double diag = Math.Sqrt(Geometry.Area(truth));
        for (int k = 0; k < 4; k++)
        {
            // Corners are compared index by index, so a right outline that starts at another
            // corner fails as well.
            double off = Math.Sqrt(Math.Pow(seen.Corners[k].X - truth[k].X, 2) + Math.Pow(seen.Corners[k].Y - truth[k].Y, 2));
            Assert.True(off < 0.05 * diag, $"corner {k} is {off:0.0} px from where the board is");
        }
        Assert.InRange(seen.FrameFraction, 0.25, 0.35);
    }
}

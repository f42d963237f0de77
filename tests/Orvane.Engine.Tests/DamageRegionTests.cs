/*
 * Checks how the draw lists of two frames are compared to find what must be painted again. Collect
 * takes the shown list, the next list and QuadBounds, which gives each command's box. It returns
 * true with the areas in Rects, or false with no areas when the whole frame is to be painted.
 * Expected areas join a command's old and new boxes, add two pixels on each side and round
 * outwards to whole pixels. The last tests ask QuadBounds directly, whose boxes carry no such
 * margin.
 */
using System.Numerics;
using Orvane.Engine.Rendering;

namespace Orvane.Engine.Tests;

/// <summary>A window that keeps its picture paints again only where the next frame differs from the one on screen.</summary>
public class DamageRegionTests
{
    private static readonly Color Felt = Color.FromBytes(12, 58, 36);

    private readonly DamageRegion _damage = new();

    // A table: the felt over everything, a panel, a label on it and two cards.
    private static DrawCommand[] Table() =>
    [
        Quad(DrawKind.FilledRect, 0, 0, 1280, 720, Felt),
        Quad(DrawKind.Sprite, 100, 100, 300, 200, Color.White),
        Text(120, 120, 200, 30, "Tamsin"),
        Quad(DrawKind.Sprite, 600, 500, 80, 120, Color.White),
        Quad(DrawKind.Sprite, 900, 500, 80, 120, Color.White),
    ];

    /// <summary>
    /// A card at (600, 500) sized 80x120 gives (598, 498, 84, 124) with its margin. Moved right by
    /// ten, old and new together span 598 to 692, so the width is 94. Moved by a thousandth, the
    /// right edge passes 682 and rounds up to 683, so the width is 85.
    /// </summary>
    public static TheoryData<string, Rect[]> Changes => new()
    {
        { "nothing", [] },
        { "a card moved by a thousandth of a pixel", [new(598, 498, 85, 124)] },
        { "a card moved right by ten pixels", [new(598, 498, 94, 124)] },
        { "a card faded", [new(598, 498, 84, 124)] },
        { "a label changed its text", [new(118, 118, 204, 34)] },
        { "both cards moved up", [new(598, 488, 84, 134), new(898, 488, 84, 134)] },
        { "a card came in on top", [new(298, 298, 84, 124)] },
        { "the panel went", [new(98, 98, 304, 204)] },
        // What lies between a removal and an addition is painted again too, unchanged or not.
        { "a card went and another was laid on the table", [new(598, 498, 84, 124), new(638, 298, 84, 124), new(898, 498, 84, 124)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_what_differs_is_painted_again_in_both_its_old_and_its_new_place(string change, Rect[] expected)
    {
        // Table builds a new array on each call, so the edits below don't touch the shown list
        // made later.
        DrawCommand[] next = Table();
        switch (change)
        {
            case "nothing": break;
            case "a card moved by a thousandth of a pixel": next[3].Position.X += 0.001f; break;
            case "a card moved right by ten pixels": next[3].Position.X += 10; break;
            case "a card faded": next[3].Color = Color.White with { A = 0.5f }; break;
            case "a label changed its text": next[2].Text = "Tamsin (away)"; break;
            case "both cards moved up": next[3].Position.Y -= 10; next[4].Position.Y -= 10; break;
            case "a card came in on top": next = [.. next, Quad(DrawKind.Sprite, 300, 300, 80, 120, Color.White)]; break;
            // The label and cards move down one index but are unchanged, so only the panel's area
            // is expected; comparing index by index would report them too.
            case "the panel went": next = [next[0], next[2], next[3], next[4]]; break;
            case "a card went and another was laid on the table":
                // The card at 900 stays but now sits between the removed card and the new one in
                // the list, which is why its area is expected as well.
                next = [next[0], next[1], next[2], next[4], Quad(DrawKind.Sprite, 640, 300, 80, 120, Color.White)];
                break;
        }

        bool partly = _damage.Collect(List(Table()), List(next), QuadBounds.Instance);

        // True even for "nothing": an empty set of areas is still a partial painting, unlike the
        // false that asks for a whole one.
        Assert.True(partly);
        // Sorted by X because the order of the areas isn't part of the rule; no case has two areas
        // with the same X.
        Assert.Equal(expected.OrderBy(r => r.X), _damage.Rects.OrderBy(r => r.X));
    }

    [Fact]
    public void A_change_over_most_of_the_picture_paints_the_whole_frame()
    {
        DrawCommand[] next = Table();
        // The felt spans the full 1280x720, so its change alone damages the whole picture.
        next[0].Color = Color.Black;

        Assert.False(_damage.Collect(List(Table()), List(next), QuadBounds.Instance));
        Assert.Empty(_damage.Rects);
    }

    [Fact]
    public void Many_scattered_changes_become_a_few_rectangles_that_cover_them_all_without_overlapping()
    {
        DrawCommand[] shown = [Quad(DrawKind.FilledRect, 0, 0, 1280, 720, Felt), .. Enumerable.Range(0, 40).Select(Dot)];
        DrawCommand[] next = [.. shown];
        // Index 0 is the felt, so the odd indices recolour 20 of the 40 dots, every second column
        // in all five rows.
        for (int i = 1; i < next.Length; i += 2) next[i].Color = Color.Black;

        Assert.True(_damage.Collect(List(shown), List(next), QuadBounds.Instance));

        Assert.InRange(_damage.Rects.Count, 1, DamageRegion.MaxRects);
        for (int i = 1; i < next.Length; i += 2)
        {
            Rect dot = QuadBounds.Instance.Of(next[i]);
            // An intersection equal to the dot means one area holds it entirely; a dot split
            // between two areas would fail.
            Assert.Contains(_damage.Rects, r => r.Intersect(dot) == dot);
        }

        foreach (Rect a in _damage.Rects)
            Assert.All(_damage.Rects.Where(b => b != a), b => Assert.True(a.Intersect(b).IsEmpty, $"{a} overlaps {b}"));
        // Flooring leaves a whole number as it is, so equality proves that the areas lie on whole
        // pixels.
        Assert.All(_damage.Rects, r => Assert.Equal(r, new Rect(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Floor(r.Width), MathF.Floor(r.Height))));
    }

    /// <summary>
    /// Position is where the pivot lands, here (640, 360), and positive degrees turn clockwise on
    /// screen. About the top-left corner, a quarter turn swings the 120 height to the left, so the
    /// box runs from 520 to 640 across and 360 to 440 down.
    /// </summary>
    public static TheoryData<string, float, Vector2, Rect> Turns => new()
    {
        { "unturned, pivot at the centre", 0, new Vector2(0.5f, 0.5f), new Rect(600, 300, 80, 120) },
        { "a quarter turn about the centre", 90, new Vector2(0.5f, 0.5f), new Rect(580, 320, 120, 80) },
        { "a quarter turn about the top-left corner", 90, Vector2.Zero, new Rect(520, 360, 120, 80) },
        { "a half turn about the bottom centre", 180, new Vector2(0.5f, 1f), new Rect(600, 360, 80, 120) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_turned_quad_is_bounded_by_its_turned_corners(string turn, float degrees, Vector2 pivot, Rect expected)
    {
        var card = new DrawCommand
        {
            Kind = DrawKind.Sprite, Position = new Vector2(640, 360), Size = new Vector2(80, 120), Pivot = pivot, Rotation = degrees, Color = Color.White,
        };

        Rect box = QuadBounds.Instance.Of(card);

        Assert.True(Near(expected, box), $"{turn}: expected {expected}, got {box}");
    }

    [Fact]
    public void A_clipped_command_reaches_no_further_than_its_clip_and_an_invisible_one_nowhere()
    {
        DrawCommand row = Quad(DrawKind.Sprite, 100, 400, 400, 70, Color.White);
        row.Clip = true;
        row.ClipRect = new Rect(100, 430, 400, 200);
        DrawCommand hidden = Quad(DrawKind.Sprite, 100, 100, 400, 70, Color.White with { A = 0 });

        // The row covers 400 to 470 down and the clip starts at 430, leaving a height of 40.
        Assert.Equal(new Rect(100, 430, 400, 40), QuadBounds.Instance.Of(row));
        Assert.True(QuadBounds.Instance.Of(hidden).IsEmpty);
    }

    /// <summary>
    /// Eight columns 150 apart and rows 140 apart: dot 39 is in column 7, row 4, at (1070, 580),
    /// still inside the picture.
    /// </summary>
    private static DrawCommand Dot(int i) => Quad(DrawKind.FilledRect, 20 + (i % 8 * 150), 20 + (i / 8 * 140), 10, 10, Color.White);

    /// <summary>
    /// Pivot and rotation are left unset, so x and y are the top-left corner.
    /// </summary>
    private static DrawCommand Quad(DrawKind kind, float x, float y, float w, float h, Color colour) =>
        new() { Kind = kind, Position = new Vector2(x, y), Size = new Vector2(w, h), Color = colour };

    /// <summary>
    /// The size is given, not measured from the text, so a longer text keeps the same box.
    /// </summary>
    private static DrawCommand Text(float x, float y, float w, float h, string text) =>
        Quad(DrawKind.Text, x, y, w, h, Color.White) with { Text = text, FontSize = 20 };

    private static DrawList List(DrawCommand[] commands)
    {
        var list = new DrawList();
        // Add returns a reference to the new slot, and the assignment fills it.
        foreach (DrawCommand c in commands) list.Add() = c;
        return list;
    }

    /// <summary>
    /// Turned corners come from float sines and cosines, so exact equality would be too strict.
    /// </summary>
    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;
}

/*
 * Builds the view tree for one match from a BoardLayout and returns it as a BuiltBoard. Build
 * draws the frame, yards, centre and cells inside a cached picture, then puts the pawns in a
 * sibling layer. The CellManager objects made for the cells are handed to the pawns as their
 * paths, so seats that cross the same track square meet in the same object, which is where
 * captures are decided. Build leaves the board at its natural size, and FitToParent must be called
 * on the result to have BoardFit scale it while running. Pulse animates the ring on a movable
 * pawn.
 */
using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Match.Pawns;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Board;

/// <summary>The board's views and elements as built for one game screen.</summary>
public sealed class BuiltBoard
{
    /// <summary>
    /// The root that FitToParent expects: it works out the outer size from this view's own width.
    /// </summary>
    public required View Board { get; init; }
    public required View PawnLayer { get; init; }

    /// <summary>Cells indexed by the board data's cell id.</summary>
    public required IReadOnlyList<CellManager> Cells { get; init; }

    /// <summary>Each screen seat's four pawns, pawn index 0 to 3.</summary>
    public required IReadOnlyList<IReadOnlyList<PawnController>> PawnsBySeat { get; init; }

    /// <summary>
    /// Looks the seat's cell ids up as list positions, which works because Cells is in id order. A
    /// new list is made on each call, but it holds the same shared cell objects.
    /// </summary>
    public IReadOnlyList<CellManager> PathOf(BoardLayout layout, int seat) =>
        layout.Path(seat).Select(id => Cells[id]).ToList();
}

/// <summary>
/// Turns the authored board data into views: the board picture (yards, track, home columns, stars,
/// centre), one <see cref="CellManager"/> per cell and four pawns per seat in its yard.
/// </summary>
public static class BoardBuilder
{
    /// <summary>
    /// In board units and independent of the layout's CellSize, so a new cell size leaves the pawns
    /// as they are. The yard spots, marks and rings scale from it: 45, 21 and 65 units.
    /// </summary>
    public const float PawnSize = 50;

    /// <summary>The mark inside each seat's pawns, so seats differ by more than colour.</summary>
    private static readonly ShapeKind[] SeatMarks = { ShapeKind.Circle, ShapeKind.Rectangle, ShapeKind.Triangle, ShapeKind.Star };

    /// <summary>
    /// Cells must exist before pawns, because a pawn's controller takes its whole path of cells in
    /// its constructor. The layout is only read, so it can serve several builds.
    /// </summary>
    public static BuiltBoard Build(View parent, BoardLayout layout, MatchBoardSettings settings, IPawnMatch match)
    {
        // The grid runs from 0 to 14 with its centre at 7, hence 15 squares. A cell size of 60
        // gives a side of 900.
        var side = layout.CellSize * 15;
        var board = parent.AddChild(new View("Board") { Size = new Vector2(side, side) });
        // The squares never change: the renderer draws them once.
        var picture = board.AddChild(new View("Static") { Size = new Vector2(side + FrameWidth, side + FrameWidth), CacheAsBitmap = true });
        picture.AddChild(new View("Frame")
        {
            Size = new Vector2(side + FrameWidth, side + FrameWidth),
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BoardFrame, CornerRadius = 18 },
        });
        picture.AddChild(new View("Surface")
        {
            Size = new Vector2(side, side),
            Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.BoardSurface },
        });

        for (var seat = 0; seat < BoardLayout.SeatCount; seat++) AddYard(picture, layout, seat);
        AddCentre(picture, layout);

        var cellLayer = picture.AddChild(new View("Cells") { Size = new Vector2(side, side) });
        // ToList runs AddCell once per cell. Left lazy, the query would add new views and cells
        // whenever it was enumerated.
        var cells = layout.Cells.Select(spec => AddCell(cellLayer, layout, spec, settings)).ToList();

        // Kept outside the cached picture because pawns move. It must share its centre with the
        // cell layer: a cell passes its own view position straight to the pawns standing on it.
        var pawnLayer = board.AddChild(new View("Pawns") { StretchToParent = true });
        var pawns = new List<IReadOnlyList<PawnController>>();
        for (var seat = 0; seat < BoardLayout.SeatCount; seat++)
        {
            // Picks from the cells built above instead of making new ones, so a pawn can find the
            // rivals standing on a shared square.
            var path = layout.Path(seat).Select(id => cells[id]).ToList();
            var seatPawns = new List<PawnController>();
            var yard = layout.YardPositions(seat);
            for (var k = 0; k < BoardLayout.PawnsPerSeat; k++)
                seatPawns.Add(AddPawn(pawnLayer, seat, k, yard[k], path, match));
            pawns.Add(seatPawns);
        }

        return new BuiltBoard { Board = board, PawnLayer = pawnLayer, Cells = cells, PawnsBySeat = pawns };
    }

    /// <summary>
    /// Scales the board, frame included, to the largest square its parent holds: the cells keep their
    /// geometry and the layout decides only how big the board is drawn.
    /// </summary>
    public static void FitToParent(View board) => board.AddElement(new BoardFit(board.Size.X + FrameWidth));

    /// <summary>
    /// The total added to the side, so half of it, 12 units, shows beyond each edge.
    /// </summary>
    private const float FrameWidth = 24;

    private static void AddYard(View board, BoardLayout layout, int seat)
    {
        var rect = layout.YardRect(seat);
        // The rectangle is given by its top left corner, while views are placed by their centre.
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var yard = board.AddChild(new View($"Yard{seat}")
        {
            Position = centre,
            Size = new Vector2(rect.Width, rect.Height),
            Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.Seat(seat), Outline = Palette.BoardLine, OutlineWidth = 2 },
        });
        yard.AddChild(new View("Inner")
        {
            Size = new Vector2(rect.Width * 0.74f, rect.Height * 0.74f),
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BoardSurface, CornerRadius = 16 },
        });
        // The spots are added to the board and not to the yard view, because YardPositions are
        // measured from the board's centre.
        foreach (var (spot, index) in layout.YardPositions(seat).Select((p, i) => (p, i)))
        {
            board.AddChild(new View($"Yard{seat}Spot{index}")
            {
                Position = spot,
                Size = new Vector2(PawnSize * 0.9f, PawnSize * 0.9f),
                Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.SeatLight(seat), Outline = Palette.Seat(seat), OutlineWidth = 3 },
            });
        }
    }

    private static void AddCentre(View board, BoardLayout layout)
    {
        // Half of a square three cells wide. With a cell size of 60 it is 90, and seat 1's turned
        // triangle has its base from (-90, -90) to (-90, 90), the left edge.
        var half = layout.CellSize * 1.5f;
        var centre = board.AddChild(new View("Centre") { Size = new Vector2(half * 2, half * 2) });
        for (var seat = 0; seat < BoardLayout.SeatCount; seat++)
        {
            // Seat 0's home triangle points up from the bottom edge of the centre square; the others are turned copies.
            Vector2[] points = { new(-half, half), new(half, half), Vector2.Zero };
            centre.AddChild(new View($"HomeTriangle{seat}")
            {
                Size = new Vector2(half * 2, half * 2),
                Shape = new ShapeContent
                {
                    Kind = ShapeKind.Polygon,
                    Fill = Palette.Seat(seat),
                    Outline = Palette.BoardLine,
                    OutlineWidth = 1.5f,
                    Points = points.Select(p => BoardLayout.RotateQuarter(p, seat)).ToArray(),
                },
            });
        }
    }

    private static CellManager AddCell(View layer, BoardLayout layout, CellSpec spec, MatchBoardSettings settings)
    {
        var size = layout.CellSize;
        // Holds a seat number despite its name: the seat that enters on this cell, or -1 for none.
        // The explicit -1 is needed because the usual default, 0, is a real seat.
        var isEntry = Enumerable.Range(0, BoardLayout.SeatCount).FirstOrDefault(s => layout.EntryCell(s).Id == spec.Id, -1);
        // The kind is tested before the entry, so the entry colour only reaches cells that are
        // neither home column nor home.
        var fill = spec.Kind switch
        {
            CellKind.HomeColumn => Palette.Seat(spec.OwnerSeat),
            CellKind.Home => ColorRgba.Transparent,
            _ when isEntry >= 0 => Palette.Seat(isEntry),
            _ => Palette.BoardSurface,
        };
        // A home cell gets a view without a shape: the triangles of the centre already picture it,
        // but its position is still needed to place arriving pawns.
        var view = layer.AddChild(new View($"Cell{spec.Id}")
        {
            Position = spec.Position,
            Size = new Vector2(size, size),
            Shape = spec.Kind == CellKind.Home
                ? null
                : new ShapeContent { Kind = ShapeKind.Rectangle, Fill = fill, Outline = Palette.BoardLine, OutlineWidth = 1.5f },
        });
        // Entry cells are told apart by their seat's colour, so a protected one gets no star.
        if (spec.IsProtected && isEntry < 0)
        {
            view.AddChild(new View("Star")
            {
                Size = new Vector2(size * 0.8f, size * 0.8f),
                Shape = new ShapeContent { Kind = ShapeKind.Star, Fill = ColorRgba.FromHex(0x9AA3B5), InnerRatio = 0.45f },
            });
        }
        var cell = new CellManager(settings, spec.IsProtected, spec.HasBomb) { CellId = spec.Id };
        if (spec.HasBomb)
        {
            // The cell keeps hold of this view so that it can destroy the picture when the bomb
            // goes off.
            cell._bomb = view.AddChild(new View("Bomb")
            {
                Size = new Vector2(size * 0.6f, size * 0.6f),
                Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = ColorRgba.Black },
            });
        }
        // Attaching gives the cell its View, from which it reads the position for its pawns, so
        // this has to happen before a pawn is placed on it.
        view.AddElement(cell);
        return cell;
    }

    private static PawnController AddPawn(View layer, int seat, int index, Vector2 yardSpot, IReadOnlyList<CellManager> path, IPawnMatch match)
    {
        // Starts in the yard and cannot be tapped until its button is made interactable.
        var pawn = layer.AddChild(new View($"Seat{seat}Pawn{index}")
        {
            Position = yardSpot,
            Size = new Vector2(PawnSize, PawnSize),
            Button = new ButtonBehaviour { Interactable = false },
        });
        var picture = pawn.AddChild(new View("Picture")
        {
            Size = new Vector2(PawnSize, PawnSize),
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.Seat(seat), Outline = Palette.SeatDark(seat), OutlineWidth = 4 },
        });
        // Indexed by seat, so SeatMarks needs an entry for each of the SeatCount seats.
        picture.AddChild(new View("Mark")
        {
            Size = new Vector2(PawnSize * 0.42f, PawnSize * 0.42f),
            Shape = new ShapeContent { Kind = SeatMarks[seat], Fill = ColorRgba.White, InnerRatio = 0.45f },
        });
        // Shown while the pawn can be moved: a pulsing ring plainly says "tap me".
        var ring = pawn.AddChild(new View(PawnController.RingName)
        {
            Size = new Vector2(PawnSize * 1.3f, PawnSize * 1.3f),
            Shape = new ShapeContent { Kind = ShapeKind.Ring, Fill = Palette.Accent, Outline = Palette.AccentDark, OutlineWidth = 2, InnerRatio = 0.78f },
        });
        ring.AddElement(new Pulse());
        ring.SetActive(false);
        // The seat and index are set before the controller is attached. Cells compare playerIndex
        // to tell a rival from a pawn of the same seat, so it must match the seat whose path is
        // passed in.
        var controller = new PawnController(path, match) { playerIndex = seat, pawnIndex = index };
        pawn.AddElement(controller);
        return controller;
    }
}

/// <summary>Keeps the board scaled to its parent's largest square.</summary>
internal sealed class BoardFit(float outerSide) : Ludo.Engine.Elements.Element
{
    /// <summary>
    /// Checks on each update, so the board follows a parent that changes size. An outer side of 924
    /// in a parent of 1848 by 1000 gives 1000 / 924, about 1.08.
    /// </summary>
    protected override void Update()
    {
        if (View.Parent is not { } holder || outerSide <= 0) return;
        var scale = MathF.Min(holder.Size.X, holder.Size.Y) / outerSide;
        // A parent with no size yet leaves the old scale in place, and tiny differences are
        // ignored to avoid needless writes. Comparing X is enough because both axes are set to the
        // same value.
        if (scale > 0 && MathF.Abs(View.Scale.X - scale) > 0.0001f) View.Scale = new Vector2(scale, scale);
    }
}

/// <summary>Grows and shrinks its view in a steady beat, and fades with it.</summary>
internal sealed class Pulse : Ludo.Engine.Elements.Element
{
    /// <summary>
    /// One full swell and return takes 1 / 1.4, about 0.71 seconds.
    /// </summary>
    private const double BeatsPerSecond = 1.4;

    protected override void Update()
    {
        // Moves the sine from -1..1 to 0..1. At 0 the view has its normal size and full opacity;
        // at 1 it is 1.18 times as large with an opacity of 0.55.
        var wave = (float)(0.5 + 0.5 * Math.Sin(Time * BeatsPerSecond * 2 * Math.PI));
        View.Scale = new Vector2(1f + 0.18f * wave);
        View.Opacity = 1f - 0.45f * wave;
    }
}

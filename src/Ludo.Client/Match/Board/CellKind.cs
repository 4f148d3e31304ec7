/*
 * Separates the shared track from squares that belong to one seat.
 */
namespace Ludo.Client.Match.Board;

public enum CellKind
{
    Track,
    HomeColumn,
    Home,
}

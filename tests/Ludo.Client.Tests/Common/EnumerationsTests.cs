/*
 * Pins down the numeric values behind the client's enumerations and the lookups in GameModes. The
 * lookups are run with accepted and rejected inputs: seat counts are converted in both directions,
 * and button names are converted to modes.
 */
using Ludo.Client.Common;

namespace Ludo.Client.Tests.Common;

public sealed class EnumerationsTests
{
    private static readonly Type[] Enumerations =
    {
        typeof(SelectedGameMode), typeof(NumberOfPlayers), typeof(RoomEvent), typeof(MessageEvents),
        typeof(GameplayValues), typeof(LoggedInAs), typeof(RoomState),
    };

    [Fact]
    public void Values_are_unique_across_every_enumeration()
    {
        // Several values double as room-event codes, so no two may collide.
        var values = Enumerations.SelectMany(t => Enum.GetValues(t).Cast<object>().Select(Convert.ToInt32)).Order();

        // Range(10, 20) yields 10 to 29, so the sorted values must be exactly those twenty
        // numbers; a duplicate, a gap or a value outside the range breaks the match.
        Assert.Equal(Enumerable.Range(10, 20), values);
    }

    [Theory]
    [InlineData(2, NumberOfPlayers.TwoPlayers)]
    [InlineData(3, NumberOfPlayers.ThreePlayers)]
    [InlineData(4, NumberOfPlayers.FourPlayers)]
    public void Table_sizes_map_both_ways(int seats, NumberOfPlayers players)
    {
        Assert.Equal(players, GameModes.ToEnum(seats));
        Assert.Equal(seats, GameModes.ToCount(players));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Other_table_sizes_are_rejected(int seats)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameModes.ToEnum(seats));
    }

    /// <summary>
    /// Letter case does not matter ("raid", "TERMINATE"), and an unknown name gives null where an
    /// unknown seat count throws.
    /// </summary>
    [Theory]
    [InlineData("Classic", SelectedGameMode.Classic)]
    [InlineData("raid", SelectedGameMode.Raid)]
    [InlineData("TERMINATE", SelectedGameMode.Terminate)]
    [InlineData("offline", SelectedGameMode.Offline)]
    [InlineData("teambattle", null)]
    public void Mode_buttons_map_to_modes(string buttonName, SelectedGameMode? mode)
    {
        Assert.Equal(mode, GameModes.FromButtonName(buttonName));
    }
}

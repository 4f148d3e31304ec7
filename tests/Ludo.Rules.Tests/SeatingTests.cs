using System.Globalization;
using Ludo.Rules.Setup;

namespace Ludo.Rules.Tests;

public sealed class SeatingTests
{
    [Fact]
    public void Seats_are_numbered_by_user_id_as_text()
    {
        var setup = MatchSetup.Create(GameMode.Classic, new[] { new SeatSetup("7", false), new SeatSetup("15", true), new SeatSetup("20", false) });
        Assert.Equal(new[] { "15", "20", "7" }, setup.Seats.Select(s => s.UserId));
        Assert.Equal((1, 900.0), (setup.SeatOf("20"), setup.MatchSeconds));
        Assert.Throws<ArgumentException>(() => MatchSetup.Create(GameMode.Classic, new[] { new SeatSetup("1", false), new SeatSetup("1", true) }));
        Assert.Throws<ArgumentException>(() => MatchSetup.Create(GameMode.Classic, new[] { new SeatSetup("1", false) }));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("hi-IN")]
    [InlineData("")]
    public void For_the_backends_numeric_ids_the_model_numbers_seats_as_the_clients_culture_sort_does(string culture)
    {
        // Today's client sorts with the culture's order; the model with the ordinal one. Player ids are digits,
        // for which both agree, so the seat numbers on the wire mean the same seats.
        var random = new Random(3);
        var comparer = StringComparer.Create(CultureInfo.GetCultureInfo(culture), ignoreCase: false);
        for (var round = 0; round < 200; round++)
        {
            var ids = Enumerable.Range(0, 4).Select(_ => random.Next(1, 100_000).ToString(CultureInfo.InvariantCulture)).Distinct().ToList();
            Assert.Equal(ids.Order(comparer), ids.Order(StringComparer.Ordinal));
        }
    }
}

/*
 * Calls the account endpoints of a running backend over HTTP and reads the answers by field, with
 * dotted paths such as players.first_name reaching into nested parts. The SqliteBackend fixture is
 * shared by the tests of the class, so rows written by one test are still there for the next. For
 * that reason the tests make fresh players, or random addresses and numbers, instead of relying on
 * an empty database. Within a test the order of calls matters, because a later answer depends on
 * what an earlier call stored.
 */
using System.Net;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

/// <summary>Sign-in, profile, player details and referral codes, with the fields and words the screens use.</summary>
public sealed class AccountTests(SqliteBackend b) : IClassFixture<SqliteBackend>
{
    [Fact]
    public async Task Login_creates_a_player_once_and_knows_it_afterwards()
    {
        // The GUID makes the address new to the shared backend, so the first call really
        // registers. The capitals are deliberate input: the last assertion expects the address
        // back in lower case.
        var email = $"Asha.{Guid.NewGuid():N}@Example.test";
        (string, string)[] form = [("email", email), ("first_name", "Asha"), ("device_type", "android"), ("device_token", "abcdefghijklmnopqrstuv")];

        var first = await b.PostAsync("/api/login", null, form);
        var second = await b.PostAsync("/api/login", null, form);

        Assert.NotEqual("Login", first["status"]);
        Assert.Equal("Login", second["status"]);
        Assert.Equal(first["player_id"], second["player_id"]);
        // A player without a number gets an empty text here, not a missing field.
        Assert.Equal("", second["mobilenumber"]);
        Assert.False(string.IsNullOrEmpty(second["token"]));
        Assert.Equal(email.ToLowerInvariant(), second["email"]);
    }

    [Theory]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("not-an-address", HttpStatusCode.BadRequest)]
    [InlineData("two@@example.test", HttpStatusCode.BadRequest)]
    public async Task Login_refuses_what_is_not_an_email_address(string email, HttpStatusCode code)
    {
        // The third case does contain an at sign, so a check for its mere presence would let it
        // through. The refusal has to show both in the HTTP code and in the status field of the
        // body.
        var answer = await b.PostAsync("/api/login", null, ("email", email), ("first_name", "X"));

        Assert.Equal(code, answer.Code);
        Assert.Equal("fail", answer["status"]);
    }

    [Fact]
    public async Task Profile_is_completed_with_a_mobile_number_that_no_one_else_has()
    {
        var p = await b.NewPlayerAsync();
        var other = await b.NewPlayerAsync();
        // The upper bound of NextInt64 is exclusive, but the lower one already has nine digits, so
        // the leading 9 gives ten digits every time. The random part keeps the number from
        // clashing with other players in the shared database.
        var mobile = "9" + Random.Shared.NextInt64(100_000_000, 999_999_999);

        // The order carries the test: the check with mobile_no_validation must come while no one
        // holds the number, the save then takes it, and the second player's check and save must
        // both meet a taken number.
        var free = await b.PostAsync("/api/players/update", p.Token, ("player_id", p.IdText), ("mobile_no", mobile), ("mobile_no_validation", "yes"));
        var saved = await b.PostAsync("/api/players/update", p.Token, ("player_id", p.IdText), ("first_name", "Ravi"), ("mobile_no", mobile));
        var taken = await b.PostAsync("/api/players/update", other.Token, ("player_id", other.IdText), ("mobile_no", mobile), ("mobile_no_validation", "yes"));
        var stolen = await b.PostAsync("/api/players/update", other.Token, ("player_id", other.IdText), ("first_name", "Eve"), ("mobile_no", mobile));
        // Signing in again with another first_name must not rename the player; the details read
        // afterwards still have to say Ravi.
        var login = await b.PostAsync("/api/login", null, ("email", p.Email), ("first_name", "ignored"));
        var details = await b.DetailsAsync(p);

        Assert.NotEqual("fail", free["status"]);
        Assert.Equal("Players Details Updated Successfully", saved["message"]);
        Assert.Equal("fail", taken["status"]);
        Assert.NotEqual("Players Details Updated Successfully", stolen["message"]);
        Assert.Equal(mobile, login["mobilenumber"]);
        Assert.Equal(("Ravi", mobile, mobile), (details["players.first_name"], details["mobile"], details["players.mobile_no"]));
    }

    /// <summary>
    /// Five digits, eleven digits, and ten characters of which five are letters: a test of length
    /// alone would pass the last one.
    /// </summary>
    [Theory]
    [InlineData("12345")]
    [InlineData("98765432101")]
    [InlineData("98765abcde")]
    public async Task A_mobile_number_must_have_ten_digits(string mobile)
    {
        var p = await b.NewPlayerAsync();

        // Both routes are tried, the check and the real save, so a bad number cannot get in by
        // leaving out the check.
        var check = await b.PostAsync("/api/players/update", p.Token, ("player_id", p.IdText), ("mobile_no", mobile), ("mobile_no_validation", "yes"));
        var save = await b.PostAsync("/api/players/update", p.Token, ("player_id", p.IdText), ("first_name", "A"), ("mobile_no", mobile));

        Assert.Equal("fail", check["status"]);
        Assert.NotEqual("Players Details Updated Successfully", save["message"]);
    }

    [Fact]
    public async Task Details_give_the_own_figures_and_only_the_counts_of_another_seat()
    {
        var me = await b.NewPlayerAsync("Meera");
        var seat = await b.NewPlayerAsync("Kabir");

        var mine = await b.DetailsAsync(me);
        // The token belongs to Meera while player_id names Kabir, which is how a player asks about
        // someone else. Name and counts come back, but wallet and mobile must read as null.
        var theirs = await b.PostAsync("/api/players/details", me.Token, ("player_id", seat.IdText));

        Assert.Equal(("0", "0", "0", "0"), (mine["players.banned"], mine["players.no_of_total_win"], mine["players.no_of_loose"], mine["wallet.current_amount"]));
        Assert.Equal("0", mine["bonus_wallet.current_amount"]);
        Assert.Equal(8, mine["players.refer_code"]!.Length);
        Assert.Equal("", mine["players.join_code"]);
        Assert.NotNull(mine["bot.boat_status"]);
        Assert.NotNull(mine["bot.boat_complexity"]);
        Assert.NotNull(mine["App.version_control"]);
        Assert.NotNull(mine["App.app_link"]);
        Assert.Equal(("Kabir", "0", "0"), (theirs["players.first_name"], theirs["players.no_of_total_win"], theirs["players.no_of_loose"]));
        Assert.Null(theirs["wallet"]);
        Assert.Null(theirs["mobile"]);
    }

    [Fact]
    public async Task A_referral_code_is_looked_up_and_redeemed_once_from_someone_who_joined_first()
    {
        // The order of creation is the point: newer may redeem the code of older, who joined
        // before, but not that of newest, who joined after.
        var older = await b.NewPlayerAsync();
        var newer = await b.NewPlayerAsync();
        var newest = await b.NewPlayerAsync();
        var olderCode = (await b.DetailsAsync(older))["players.refer_code"]!;
        var newestCode = (await b.DetailsAsync(newest))["players.refer_code"]!;
        var newerCode = (await b.DetailsAsync(newer))["players.refer_code"]!;
        Task<Answer> Redeem(Player p, string code) => b.PostAsync("/api/players/update", p.Token, ("player_id", p.IdText), ("join_code", code));

        var lookup = await b.PostAsync("/api/get/referal", newer.Token, ("refer_code", olderCode));
        var unknown = await b.PostAsync("/api/get/referal", newer.Token, ("refer_code", "NOSUCHCODE"));
        // The three refused attempts run before the good one, so they also show that a failed try
        // does not use up the single redemption. After it, even the same valid code is refused.
        var own = await Redeem(newer, newerCode);
        var later = await Redeem(newer, newestCode);
        var empty = await Redeem(newer, "");
        var redeemed = await Redeem(newer, olderCode.ToLowerInvariant());
        var twice = await Redeem(newer, olderCode);

        Assert.Equal(("success", older.IdText), (lookup["status"], lookup["players.user_id"]));
        Assert.Equal("fail", unknown["status"]);
        Assert.Equal(("fail", "fail", "fail"), (own["status"], later["status"], empty["status"]));
        Assert.NotEqual("fail", redeemed["status"]);
        Assert.Equal("fail", twice["status"]);
        // The code was typed in lower case, yet it is stored as the referrer's own code is
        // written.
        Assert.Equal(olderCode, (await b.DetailsAsync(newer))["players.join_code"]);
    }

    [Fact]
    public async Task Banners_are_listed_with_pictures_the_backend_serves()
    {
        var png = Convert.ToBase64String(await File.ReadAllBytesAsync(await DemoPicturePathAsync()));
        await b.AdminAsync(HttpMethod.Post, "/admin/banners", new { title = "First", imageBase64 = png, sortOrder = 1 });
        await b.AdminAsync(HttpMethod.Post, "/admin/banners", new { title = "Second", imageBase64 = png, sortOrder = 2 });
        var p = await b.NewPlayerAsync();

        var list = await b.GetAsync("/api/banner/list", p.Token);

        Assert.Equal("Success", list["status"]);
        // At least two, because the fixture is shared and the list is not limited to the banners
        // added here.
        Assert.True(list.Data.Count >= 2);
        foreach (var banner in list.Data)
        {
            var bytes = await b.Http.GetByteArrayAsync(banner.GetProperty("image").GetString());
            // 0x89 is the first byte of the PNG signature, so this tells a served picture from an
            // error page or an empty body.
            Assert.Equal(0x89, bytes[0]);
        }
    }

    /// <summary>
    /// Borrows the default avatar that the backend itself serves as banner picture, so the tests
    /// need no image of their own. WriteAllBytesAsync replaces an existing banner.png, so calling
    /// this again does no harm.
    /// </summary>
    private async Task<string> DemoPicturePathAsync()
    {
        var path = Path.Combine(b.DataFolder, "banner.png");
        await File.WriteAllBytesAsync(path, await b.Http.GetByteArrayAsync("/media/avatar/default.png"));
        return path;
    }
}

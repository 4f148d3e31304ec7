/*
 * Checks that a mobile number is saved only with a fresh phone token for that same number, and
 * that a number belongs to one player. Each test starts its own IdentityWorld, so numbers, clock
 * moves and logs do not leak between cases. SaveAsync posts the profile form, and a later login
 * shows what was really stored. BadProofs feeds the refusal test with ways to make a wrong token
 * and the reason expected for each.
 */
using Ludo.Backend.Api;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

/// <summary>A mobile number is stored only with the identity service's fresh proof of it.</summary>
public sealed class PhoneProofTests
{
    /// <summary>
    /// With a null phoneToken the field is left out of the form altogether, which is how the tests
    /// express "no proof". An empty string would still be sent as a field.
    /// </summary>
    private static Task<Answer> SaveAsync(IdentityWorld world, Player player, string mobile, string? phoneToken, string name = "Asha")
    {
        var fields = new List<(string, string)> { ("player_id", player.IdText), ("first_name", name), ("mobile_no", mobile) };
        if (phoneToken is not null)
        {
            fields.Add(("phone_token", phoneToken));
        }
        return world.PostAsync("/api/players/update", player.Token, [.. fields]);
    }

    [Fact]
    public async Task A_proved_number_is_stored_and_a_login_then_reports_it()
    {
        await using var world = await IdentityWorld.StartAsync();
        var player = await world.SignedInPlayerAsync("asha@example.com");

        var saved = await SaveAsync(world, player, "9876543210", await world.PhoneTokenAsync("9876543210"));
        // The number is unchanged, so no new proof is needed. If one were demanded, a player could
        // not edit a name without verifying the phone again.
        var renamed = await SaveAsync(world, player, "9876543210", phoneToken: null, name: "Asha R");
        // The login answer is read last, so it reflects both saves: the proved number and the
        // later name.
        var login = await world.LoginAsync(await world.IdTokenAsync("asha@example.com"));

        Assert.Equal(PlayerEndpoints.DetailsSaved, saved["message"]);
        Assert.Equal(PlayerEndpoints.DetailsSaved, renamed["message"]);
        Assert.Equal(("9876543210", "Asha R"), (login["mobilenumber"], login["first_name"]));
    }

    /// <summary>
    /// Make is a function because a token has to come from the identity service and clock of the
    /// world that the test starts, which does not exist yet when the cases are listed.
    /// </summary>
    public sealed record BadProof(string Case, Func<IdentityWorld, Task<string?>> Make, string Reason)
    {
        /// <summary>
        /// The test runner shows this text for the case, so a failure names the kind of proof
        /// instead of printing the whole record.
        /// </summary>
        public override string ToString() => Case;
    }

    public static TheoryData<BadProof> BadProofs => new()
    {
        new("no proof", _ => Task.FromResult<string?>(null), "is required"),
        new("a proof of another number", w => w.PhoneTokenAsync("9123456789")!, "another number"),
        new("an id token instead", w => w.IdTokenAsync("asha@example.com")!, "does not prove a phone number"),
        new("junk", _ => Task.FromResult<string?>("junk"), "malformed"),
        new("verified too long ago", async w =>
        {
            // The token is issued first and the clock moved 11 minutes after, so a proof that was
            // good when made is too old by the time it is sent.
            var token = await w.PhoneTokenAsync("9876543210");
            w.Clock.Advance(TimeSpan.FromMinutes(11));
            return token;
        }, "too long ago"),
    };

    [Theory]
    [MemberData(nameof(BadProofs))]
    public async Task A_number_without_a_fresh_proof_of_it_is_not_stored(BadProof bad)
    {
        await using var world = await IdentityWorld.StartAsync();
        var player = await world.SignedInPlayerAsync("asha@example.com");
        var proof = await bad.Make(world);

        var answer = await SaveAsync(world, player, "9876543210", proof);
        // A fresh id token is taken after the save, so the login still works in the case that
        // moved the clock.
        var login = await world.LoginAsync(await world.IdTokenAsync("asha@example.com"));

        Assert.Equal("fail", answer["status"]);
        Assert.Equal(PlayerEndpoints.NumberNotVerified, answer["message"]);
        Assert.Contains(bad.Reason, answer["reason"]);
        // The failed answer alone is not enough: the stored number must still be empty.
        Assert.Equal("", login["mobilenumber"]);
        // A refused token must not end up in the backend's log. The case without a proof has
        // nothing to search for, and Contains would throw on null.
        if (proof is not null)
        {
            Assert.DoesNotContain(world.BackendLogs.Lines, line => line.Contains(proof, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_proved_number_already_on_another_player_fails()
    {
        await using var world = await IdentityWorld.StartAsync();
        var owner = await world.SignedInPlayerAsync("owner@example.com");
        var other = await world.SignedInPlayerAsync("other@example.com");
        await SaveAsync(world, owner, "9876543210", await world.PhoneTokenAsync("9876543210"));

        // Asks whether the number is free without sending a token: the answer is "already
        // registered", not a complaint about missing proof.
        var check = await world.PostAsync("/api/players/update", other.Token,
            ("player_id", other.IdText), ("mobile_no", "9876543210"), ("mobile_no_validation", "yes"));
        // The second player holds a valid proof of the number, so the refusal can come only from
        // the number being taken.
        var taken = await SaveAsync(world, other, "9876543210", await world.PhoneTokenAsync("9876543210"), name: "Eve");

        Assert.Equal(("fail", "This Mobile Number Already Registered"), (check["status"], check["message"]));
        Assert.Equal(("fail", "This Mobile Number Already Registered"), (taken["status"], taken["message"]));
    }
}

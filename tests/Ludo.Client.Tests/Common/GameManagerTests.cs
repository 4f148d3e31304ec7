/*
 * Checks that GameManager.Instance hands back one shared object, whose starting values must still
 * be unchanged when this runs.
 */
using Ludo.Client.Common;

namespace Ludo.Client.Tests.Common;

public sealed class GameManagerTests
{
    [Fact]
    public void The_session_state_is_one_object_with_its_starting_values()
    {
        var first = GameManager.Instance;

        Assert.Same(first, GameManager.Instance);
        Assert.Equal(2, first.BotWinLogic);
        Assert.Empty(first.FriendsStatus);
    }
}

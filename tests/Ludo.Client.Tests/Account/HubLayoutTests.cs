using Ludo.Client.Account.Menu;
using Ludo.Client.Common;
using Ludo.Client.Match.Controller;
using Ludo.Client.Tests.Rooms;
using Ludo.Engine.Hosting;
using Ludo.Engine.Input;
using Ludo.Engine.Layout;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit.Abstractions;

namespace Ludo.Client.Tests.Account;

[Collection(SessionCollection.Name)]
public sealed class HubLayoutTests(ITestOutputHelper output) : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly InMemoryPreferences _preferences = new();

    public void Dispose()
    {
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
    }

    [Fact]
    public void Dump()
    {
        _preferences.SetString(PreferenceKeys.FirstTime, PreferenceKeys.Yes);
        var host = ClientApp.CreateHost(_clock, _preferences, NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 11 });
        host.SetViewport(1280, 720);
        host.Screens.Load("menu");
        host.RunFor(_clock, 0.2);
        host.Input.Click(ClickScript.FindTarget(host.Root, MenuScreen.ReferButton)!);
        host.RunFor(_clock, 0.2);
        foreach (var v in host.Screens.CurrentRoot!.DescendantsAndSelf().Where(v => v.ActiveInHierarchy && (v.Name is "Backdrop" or "ExitButton" or "RedeemBox" or "RedeemRow" or "RedeemCaption" or "ReferCodeInput" or "RedeemButton" or "Column" or "ReferPage")))
            output.WriteLine($"{v.PathFromRoot} {v.WorldRect}");
    }
}

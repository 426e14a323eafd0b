using System.Text;
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.Tests.App.Activities;

/// <summary>
/// A signed-in user with a plan of many entries and the list screen over it. The list benchmark links
/// this file, so the test and the benchmark measure the same list.
/// </summary>
internal static class LongList
{
    public const int ENTRIES = 200;

    /// <summary>A signed-in user with the plan, and the list screen shown and settled.</summary>
    public static ScreenActivities BuildList(HeadlessHost host)
    {
        GlobalDefines.SetCurrentURL("acme", "demo.test");
        var facade = new SceneObject("TramloFacade").AddComponent<TramloFacade>();
        host.Step(2);
        facade.CreateNewUser(Extensions.LoadJson("{\"FirstName\":\"Ada\",\"LastName\":\"Lovelace\",\"Email\":\"ada@example.test\",\"Username\":\"ada\",\"Password\":\"x\"}"));
        facade.CreateUserPlans(Extensions.LoadJson(Plan(ENTRIES)));
        facade._pActivityType = EActivityType.PLAN;
        var screen = Templates.Instantiate("screens/ScreenActivities")!.GetComponent<ScreenActivities>()!;
        screen.ShowScreen();
        Settle(host, screen);
        return screen;
    }

    public static void Settle(HeadlessHost host, ScreenActivities screen)
    {
        for (var i = 0; i < 600 && (screen._pIsRefreshing || screen._pIsWaitingActive); i++) host.Step(1, 1f / 60f);
        host.Step(30, 1f / 60f);
    }

    /// <summary>A plan reply of activities of every type, one in seven of them completed, none with a package or an image to fetch.</summary>
    public static string Plan(int entries)
    {
        var types = Enum.GetNames<EPlanTypes>().Where(t => t != nameof(EPlanTypes.Programme)).ToArray();
        var text = new StringBuilder("{\"Items\":[");
        for (var i = 0; i < entries; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("{\"Id\":\"act-").Append(i).Append("\",\"Name\":\"Activity ").Append(i).Append(" of the plan\",\"Type\":\"").Append(types[i % types.Length])
                .Append("\",\"CompletionStatus\":\"").Append(i % 7 == 0 ? "Completed" : "Incomplete")
                .Append("\",\"LaunchOptions\":\"Online\",\"Colour\":\"1F4E79\",\"LastUpdated\":\"2025-01-06T09:00:00Z\"}");
        }
        return text.Append("]}").ToString();
    }
}

/*
 * Checks how the account facades are created from neuron JSON and how a user notification travels
 * from request to answer. ShowUserNotification localises its texts, stores the button callbacks on
 * the ExternalMessageHandler and calls the dialog hook; a later Dispatch runs the stored callback.
 * The tests stand in for the host by recording the hook's calls and dispatching the answers
 * themselves. A test that expects callbacks must create a handler first, and one that inspects the
 * dialog must install the recording hook.
 */
using DiraRezizid;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Accounts;

[Collection(StaticsCollection.Name)]
public sealed class AccountFacadeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The dialogs asked for, in order, filled only after RecordDialogs has been called.
    /// </summary>
    private readonly List<(string? Fn, object?[] Args)> _dialogs = new();

    /// <summary>
    /// Registration and binding come first because MakeFacade creates the facade by its type name
    /// in JSON, which must be known by then.
    /// </summary>
    public AccountFacadeTests()
    {
        AccountFacades.Register();
        GameApplicationBinder.BindApplicationNeurons();
        // A table with one language and four dialog keys; the tests rely on every other key being
        // absent.
        LocalisationFacade.Make(JsonData.Parse(
            "{\"localisation\":{\"Languages\":{\"list\":\"EN\"},\"Dialog\":{" +
            "\"Title\":{\"EN\":\"Saved\"},\"Body\":{\"EN\":\"Your work is saved.\"},\"Ok\":{\"EN\":\"OK\"},\"Cancel\":{\"EN\":\"Cancel\"}}}}"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The hook is static, so it serves whichever facade is made, before or after this call.
    /// </summary>
    private void RecordDialogs() => UserAccountFacade._dialogHost = (fn, args) => _dialogs.Add((fn, args));

    /// <summary>
    /// Creating the component is enough for requests to find it, so tests that want the
    /// missing-handler case simply leave this call out.
    /// </summary>
    private static ExternalMessageHandler Handler() => new SceneObject("ExternalMessageHandler").AddComponent<ExternalMessageHandler>();

    /// <summary>
    /// Goes through the neuron factory and not a constructor, so each use also proves that the type
    /// name leads to the right class.
    /// </summary>
    private static UserAccountFacade MakeFacade() => Assert.IsType<UserAccountFacade>(Neuron.generate("{\"UserAccountFacade\":{\"name\":\"accounts\"}}", null));

    [Fact]
    public void The_facades_follow_the_framework_types_in_the_binders_order_and_neuron_JSON_makes_them()
    {
        var names = new List<string>();
        NeuronFactoryStore.getNames(names);
        var expected = new[] { "node", "Neuron", "root", "UserAccountFacade", "GameUserAccountFacade" };

        Assert.Equal(expected.Take(3), names.Take(3));
        // The filter keeps the order of the names while ignoring others that may be registered, so
        // only the relative order of these five is fixed.
        Assert.Equal(expected, names.Where(expected.Contains));

        var root = Neuron.generate("{\"root\":{\"name\":\"r\",\"GameUserAccountFacade\":{\"name\":\"game\"},\"UserAccountFacade\":{\"name\":\"user\"}}}", null)!;
        var game = Assert.IsType<GameUserAccountFacade>(root.getChild("game"));
        var user = Assert.IsType<UserAccountFacade>(root.getChild("user"));
        Assert.Equal("GameUserAccountFacade", game.getType());
        Assert.Same(game, Facades<GameUserAccountFacade>.Instance);
        Assert.Same(user, Facades<UserAccountFacade>.Instance);
        Assert.Null(game._screenCallbackSucess);
        Assert.Null(game._saveCompleteCallback);
    }

    [Fact]
    public void The_latest_facade_made_is_the_one_registered()
    {
        var first = MakeFacade();
        var second = MakeFacade();

        Assert.NotSame(first, second);
        Assert.Same(second, Facades<UserAccountFacade>.Instance);
    }

    [Fact]
    public void A_two_button_dialog_stores_both_buttons_and_asks_with_four_localised_texts()
    {
        var handler = Handler();
        RecordDialogs();
        var journal = new List<string>();

        MakeFacade().ShowUserNotification("Dialog.Title", "Dialog.Body", "Dialog.Ok", () => journal.Add("ok"), "Dialog.Cancel", () => journal.Add("cancel"));

        var dialog = Assert.Single(_dialogs);
        Assert.Null(dialog.Fn);
        Assert.Equal(new object?[] { "Saved", "Your work is saved.", "OK", "Cancel" }, dialog.Args);
        // The stored names are the localised button texts, not the keys, and an answer that names
        // a button is matched against them.
        Assert.Equal(("OK", "Cancel"), (handler.userNotificationCallback_accept.name, handler.userNotificationCallback_refuse.name));

        // Covers both forms of answer: one names the button by its text, the other carries the
        // choice in the message name. The refusal leaves the accept callback in place, so both
        // entries reach the journal.
        ExternalMessageHandler.Dispatch("UserNotificationDialog", "Cancel");
        ExternalMessageHandler.Dispatch("UserNotificationDialog_Accept");
        Assert.Equal(new[] { "cancel", "ok" }, journal);
    }

    /// <summary>
    /// Each case supplies one half of the refuse button: a text without a callback, then a callback
    /// without a text.
    /// </summary>
    [Theory]
    [InlineData("Dialog.Cancel", false)]
    [InlineData(null, true)]
    public void A_refuse_button_without_both_text_and_callback_makes_a_one_button_dialog(string? refuseButton, bool refuseCallback)
    {
        var handler = Handler();
        // Planted so that the test can tell a cleared refuse slot from one that was never filled.
        handler.userNotificationCallback_refuse = new ExternalMessageHandler.CallbackInfo { callback = () => { }, name = "Earlier" };
        RecordDialogs();

        MakeFacade().ShowUserNotification("Dialog.Title", "Dialog.Body", "Dialog.Ok", () => { }, refuseButton, refuseCallback ? () => { } : null);

        Assert.Equal(new object?[] { "Saved", "Your work is saved.", "OK" }, Assert.Single(_dialogs).Args);
        Assert.True(handler.userNotificationCallback_refuse is { callback: null, name: null });
        using var log = new LogCapture();
        ExternalMessageHandler.Dispatch("UserNotificationDialog_Refuse");
        Assert.Contains("No Callback Set!", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_second_request_replaces_the_first_ones_callbacks()
    {
        Handler();
        RecordDialogs();
        var journal = new List<string>();
        var facade = MakeFacade();

        facade.ShowUserNotification("Dialog.Title", "Dialog.Body", "Dialog.Ok", () => journal.Add("first"));
        // This accept button reads "Cancel", so "OK" from the first request no longer names a
        // stored button and its dispatch below adds nothing to the journal.
        facade.ShowUserNotification("Dialog.Title", "Dialog.Body", "Dialog.Cancel", () => journal.Add("second"));
        ExternalMessageHandler.Dispatch("UserNotificationDialog_Accept");
        ExternalMessageHandler.Dispatch("UserNotificationDialog", "OK");

        Assert.Equal(new[] { "second" }, journal);
    }

    [Fact]
    public void Without_a_host_dialog_the_request_is_only_logged_and_nothing_runs_until_an_answer_arrives()
    {
        Handler();
        var ran = 0;
        using var log = new LogCapture();

        MakeFacade().ShowUserNotification("Dialog.Title", "Dialog.Body", "Dialog.Ok", () => ran++);
        _host.Step(3);

        Assert.Equal(0, ran);
        Assert.Contains(UserAccountFacade.SKIPPED_DIALOG_TEXT, log.Texts(LogLevel.Info));
        // The callback was stored although no dialog appeared, so a late answer still runs it.
        ExternalMessageHandler.Dispatch("UserNotificationDialog_Accept");
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_key_the_table_lacks_names_its_button_by_itself()
    {
        var handler = Handler();
        RecordDialogs();

        // Three of the four keys are missing from the table. Each stands in for its own text, and
        // the accept button is stored under that same key.
        MakeFacade().ShowUserNotification("Dialog.Title", "Dialog.Missing", "Dialog.Yes", () => { }, "Dialog.No", () => { });

        Assert.Equal(new object?[] { "Saved", "Dialog.Missing", "Dialog.Yes", "Dialog.No" }, Assert.Single(_dialogs).Args);
        Assert.Equal("Dialog.Yes", handler.userNotificationCallback_accept.name);
    }

    [Fact]
    public void Without_a_handler_the_error_is_logged_and_no_dialog_is_asked_for()
    {
        // The hook is installed but no handler is created, so an empty dialog list shows that the
        // request stopped before reaching the hook.
        RecordDialogs();
        using var log = new LogCapture();

        MakeFacade().ShowUserNotification("Dialog.Title", "Dialog.Body", "Dialog.Ok", () => { });

        Assert.Equal(new[] { ExternalMessageHandler.MISSING_HANDLER_ERROR }, log.Texts(LogLevel.Error));
        Assert.Empty(_dialogs);
    }
}

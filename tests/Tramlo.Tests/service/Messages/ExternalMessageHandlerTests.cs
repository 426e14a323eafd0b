/*
 * Drives ExternalMessageHandler through its static Dispatch, which takes a message name and an
 * optional argument and passes them to the living handler. A test makes a handler, and a flow or
 * localisation facade where the message needs one, dispatches, steps the headless host when a
 * frame matters, then reads the effects: a journal of callbacks, captured log lines, flow
 * conditions, preferences or recorded keep-awake changes. The handler instance, the facades and
 * the content folder are static, so a test must not overlap another that uses them, and the
 * content folder is put back afterwards.
 */
using System.Text.Json;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Messages;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which these tests need because they
/// share static state.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ExternalMessageHandlerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the host exists before the recording
    /// services are installed. xUnit builds a new instance of the class for each test, so no test
    /// inherits the recorded changes of another.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly RecordingOsServices _os = RecordingOsServices.Install();
    /// <summary>
    /// The Guid keeps the folder of one test apart from that of the next. Nothing is created here;
    /// only Flow makes the folder.
    /// </summary>
    private readonly string _content = Path.Combine(TestEnvironment.Root, "messages-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before any test body can run Flow, which redirects the folder, so this is the value
    /// that Dispose must put back.
    /// </summary>
    private readonly string _shippedContent = AppFolders.Content;

    public void Dispose()
    {
        // The static path outlives this instance; left as it is, later tests would look for
        // content in a folder that is deleted below.
        AppFolders.Content = _shippedContent;
        _host.Dispose();
        // Tests that never call Flow have no folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_content)) Directory.Delete(_content, true);
    }

    /// <summary>
    /// Each call makes its own scene object, so two calls give two competing handlers. Many tests
    /// dispatch straight after this without a step, so they rely on Instance being set by the time
    /// AddComponent returns.
    /// </summary>
    private static ExternalMessageHandler Handler(string name = "ExternalMessageHandler") =>
        new SceneObject(name).AddComponent<ExternalMessageHandler>();

    /// <summary>A flow facade over a chart of one location, built and entered.</summary>
    private FlowFacade Flow()
    {
        Directory.CreateDirectory(Path.Combine(_content, "flow"));
        // StartLocation names the key of the one location, whose empty link list leaves nowhere to
        // go.
        File.WriteAllText(Path.Combine(_content, "flow", "flow.json"), "{\"StartLocation\":\"Start\",\"Start\":{\"links\":[]}}");
        // Redirected before the facade is made, so that it finds this chart whenever it reads the
        // folder.
        AppFolders.Content = _content;
        var facade = new SceneObject("FlowFacade").AddComponent<FlowFacade>();
        _host.Step();
        // Stops the test here if the single step did not build the chart; the checks on conditions
        // would otherwise mean nothing.
        Assert.NotNull(facade._pFlowChart);
        return facade;
    }

    /// <summary>
    /// The languages are one text split by a bar, and a dotted key walks the sections: Dialog.Yes
    /// gives "Yes" in EN and "Oui" in FR.
    /// </summary>
    private static LocalisationFacade Localisation() => LocalisationFacade.Make(JsonData.Parse(
        "{\"localisation\":{\"Languages\":{\"list\":\"EN|FR\"},\"Dialog\":{\"Yes\":{\"EN\":\"Yes\",\"FR\":\"Oui\"}}}}"));

    // ---- creation ----

    [Fact]
    public void The_handler_is_a_start_up_step_that_finishes_at_once_outlives_loads_and_keeps_the_screen_awake()
    {
        var handler = Handler();

        _host.Step();

        Assert.Same(handler, ExternalMessageHandler.Instance);
        Assert.Equal(InitialisationState.FINISHED, handler._pCurrentState);
        Assert.True(InitialisationFacade.Instance._pHasFinished);
        Assert.True(handler.SceneObject.IsKeptAcrossLoads);
        // The recorder keeps the whole list of changes, so this demands exactly one request, not
        // merely that the last one was true.
        Assert.Equal(new[] { true }, _os.KeepAwakeChanges);
        // A property pattern does not match a null reference, so both callback holders must exist
        // with empty members. Other tests assign to those members directly and depend on this.
        Assert.True(handler.userNotificationCallback_accept is { callback: null, name: null });
        Assert.True(handler.userNotificationCallback_refuse is { callback: null, name: null });
    }

    [Fact]
    public void A_second_handler_removes_its_own_object_and_the_first_stays()
    {
        var first = Handler();
        _host.Step();

        var second = Handler("Copy");
        // Checked before the step: the copy must not even be listed as a start-up step, or
        // start-up would wait on an object about to vanish.
        Assert.DoesNotContain(second, InitialisationFacade.Instance._pObjects);
        // The copy's object is gone only once a frame has run.
        _host.Step();

        Assert.Same(first, ExternalMessageHandler.Instance);
        Assert.False(second.SceneObject.IsAlive());
        // Still a single true: removing the copy must not let the screen sleep while the first
        // handler lives.
        Assert.Equal(new[] { true }, _os.KeepAwakeChanges);
    }

    [Fact]
    public void Without_a_handler_the_error_is_logged_and_a_message_changes_nothing()
    {
        using var log = new LogCapture();

        Assert.Null(ExternalMessageHandler.Instance);
        ExternalMessageHandler.Dispatch("RestartGame", 1);

        // Reading Instance logs the error once and Dispatch logs it again, hence the same text
        // twice.
        Assert.Equal(new[] { ExternalMessageHandler.MISSING_HANDLER_ERROR, ExternalMessageHandler.MISSING_HANDLER_ERROR }, log.Texts(LogLevel.Error));
        // This is the line a living handler logs for the same message, so its absence shows that
        // the message was not carried out.
        Assert.False(log.Contains("RestartGame 1"));
    }

    [Fact]
    public void Once_the_handler_is_gone_the_screen_may_sleep_again()
    {
        var handler = Handler();
        _host.Step();

        HostObject.Destroy(handler.SceneObject);
        // Destruction takes effect in the frame, and the teardown then adds the false to the
        // recorded changes.
        _host.Step();

        Assert.Equal(new[] { true, false }, _os.KeepAwakeChanges);
        // Reading Instance without a handler logs an error, so the capture is opened before the
        // read.
        using var log = new LogCapture();
        Assert.Null(ExternalMessageHandler.Instance);
    }

    // ---- the dialog answers ----

    [Theory]
    [InlineData("UserNotificationDialog_Accept", true, "Calling accept callback", "accept")]
    [InlineData("UserNotificationDialog_Refuse", true, "Calling refuse callback", "refuse")]
    [InlineData("UserNotificationDialog_Accept", false, null, "")]
    [InlineData("UserNotificationDialog_Refuse", false, null, "")]
    public void A_button_answer_ends_the_hosts_action_and_runs_its_callback_or_warns(string message, bool withCallbacks, string? calling, string ran)
    {
        var handler = Handler();
        var journal = new List<string>();
        if (withCallbacks)
        {
            handler.userNotificationCallback_accept.callback = () => journal.Add("accept");
            handler.userNotificationCallback_refuse.callback = () => journal.Add("refuse");
        }
        // Opened after the handler is made, so the exact comparisons below see only lines that the
        // message causes.
        using var log = new LogCapture();

        ExternalMessageHandler.Dispatch(message);

        Assert.Equal(ran.Length > 0 ? new[] { ran } : Array.Empty<string>(), journal);
        // The order is checked as well: the message name first, then the end of the host's action,
        // and only then the callback line. Without a callback the first two still appear, followed
        // by the warning.
        var expected = new List<string> { message, UserAccountFacade.END_ACTION_TEXT };
        if (calling != null) expected.Add(calling);
        Assert.Equal(expected, log.Texts(LogLevel.Info));
        Assert.Equal(withCallbacks ? Array.Empty<string>() : new[] { "No Callback Set!" }, log.Texts(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Yes", "accept")]
    [InlineData("No", "refuse")]
    [InlineData("Maybe", "")]
    [InlineData("", "")]
    public void A_named_answer_runs_the_button_of_that_text_the_accept_button_first(string name, string ran)
    {
        var handler = Handler();
        var journal = new List<string>();
        handler.userNotificationCallback_accept.callback = () => journal.Add("accept");
        handler.userNotificationCallback_accept.name = "Yes";
        handler.userNotificationCallback_refuse.callback = () => journal.Add("refuse");
        handler.userNotificationCallback_refuse.name = "No";
        using var log = new LogCapture();

        // The name is compared with each button's text. "Maybe" and the empty text match neither,
        // so no callback runs, yet the host's action still ends on each dispatch, which gives the
        // count of two below.
        ExternalMessageHandler.Dispatch("UserNotificationDialog", name);
        // The buttons stay set: a second answer runs the same callback again.
        ExternalMessageHandler.Dispatch("UserNotificationDialog", name);

        Assert.Equal(ran.Length > 0 ? new[] { ran, ran } : Array.Empty<string>(), journal);
        Assert.Equal(2, log.Texts(LogLevel.Info).Count(t => t == UserAccountFacade.END_ACTION_TEXT));
        Assert.Contains("UserNotificationDialog: " + name, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_named_answer_prefers_the_accept_button_when_both_carry_the_text()
    {
        var handler = Handler();
        var journal = new List<string>();
        handler.userNotificationCallback_accept = new ExternalMessageHandler.CallbackInfo { callback = () => journal.Add("accept"), name = "OK" };
        handler.userNotificationCallback_refuse = new ExternalMessageHandler.CallbackInfo { callback = () => journal.Add("refuse"), name = "OK" };

        ExternalMessageHandler.Dispatch("UserNotificationDialog", "OK");

        // One entry only: the search stops at the accept button, so a shared text does not run
        // both callbacks.
        Assert.Equal(new[] { "accept" }, journal);
    }

    [Fact]
    public void Dialog_answers_are_reached_by_method_name_dispatch_too()
    {
        var handler = Handler();
        var journal = new List<string>();
        handler.userNotificationCallback_accept = new ExternalMessageHandler.CallbackInfo { callback = () => journal.Add("accept"), name = "Yes" };
        handler.userNotificationCallback_refuse = new ExternalMessageHandler.CallbackInfo { callback = () => journal.Add("refuse"), name = "No" };

        // SendMessage finds the method by its name on the object's components, so the handler's
        // method names are part of the contract and renaming one breaks this route even if
        // Dispatch still works.
        handler.SceneObject.SendMessage("UserNotificationDialog_Accept");
        handler.SceneObject.SendMessage("UserNotificationDialog_Refuse");
        handler.SceneObject.SendMessage("UserNotificationDialog", "No");

        // The third entry comes from the named answer "No", which is the refuse button's text.
        Assert.Equal(new[] { "accept", "refuse", "refuse" }, journal);
    }

    // ---- the other messages ----

    [Fact]
    public void SetLanguage_switches_the_localisation_to_a_language_of_the_table()
    {
        // The result is not kept because Dispatch finds the handler through the static instance.
        Handler();
        var localisation = Localisation();
        using var log = new LogCapture();

        ExternalMessageHandler.Dispatch("SetLanguage", "FR");

        Assert.Equal("FR", localisation.language);
        Assert.Equal("Oui", localisation.GetString("Dialog.Yes"));
        Assert.Contains("Setting Language to FR", log.Texts(LogLevel.Info));
    }

    [Theory]
    [InlineData("ResetLink", true)]
    [InlineData("DeactivateLink", false)]
    public void A_link_message_keeps_the_user_and_sets_the_flow_conditions(string message, bool resetPassword)
    {
        var handler = Handler();
        var flow = Flow();
        using var log = new LogCapture();

        // The id is a number here and is kept as the text "42", so a link's values may arrive as
        // mixed types.
        ExternalMessageHandler.Dispatch(message, new object[] { 42, "ada" });

        Assert.Equal(("42", "ada"), (handler.inputUserId, handler.inputUsername));
        // Both messages log this same line, so the log does not tell them apart; only the
        // ResetPassword condition does.
        Assert.Contains("Reset Password for : 42 : ada", log.Texts(LogLevel.Info));
        Assert.True(flow.GetFlowCondition(ExternalMessageHandler.CONDITION_EMAIL_REDIRECT));
        Assert.Equal(resetPassword, flow.GetFlowCondition(ExternalMessageHandler.CONDITION_RESET_PASSWORD));
    }

    [Fact]
    public void DeactivateLink_after_ResetLink_leaves_the_redirect_on_and_the_reset_off()
    {
        Handler();
        var flow = Flow();

        ExternalMessageHandler.Dispatch("ResetLink", new List<string> { "1", "ada" });
        // A list and an array are both accepted as the pair of id and name.
        ExternalMessageHandler.Dispatch("DeactivateLink", new[] { "2", "bram" });

        Assert.True(flow.GetFlowCondition("EmailRedirect"));
        // ResetLink had turned this on, so DeactivateLink must write false itself rather than
        // leave the condition alone. The literal names also make the test fail if the constants
        // change their values.
        Assert.False(flow.GetFlowCondition("ResetPassword"));
        Assert.Equal("bram", ExternalMessageHandler.Instance!.inputUsername);
    }

    [Fact]
    public void A_link_before_the_flow_chart_exists_keeps_the_user_and_sets_no_condition()
    {
        var handler = Handler();

        ExternalMessageHandler.Dispatch("ResetLink", new[] { "1", "ada" });
        // The chart is built only after the message. The user is kept on the handler, but the
        // conditions are not saved up for a later chart.
        var flow = Flow();

        Assert.Equal("ada", handler.inputUsername);
        Assert.False(flow.GetFlowCondition("EmailRedirect"));
    }

    [Fact]
    public void ClearAllSaves_deletes_every_key_the_index_and_the_protected_entries_while_the_facades_index_stays_in_memory()
    {
        Handler();
        var prefs = PreferencesFacade._pInstance;
        prefs.SetString("accPrevious", "acme");
        prefs.SetInt("volume", 3);
        // This key ends up in the protected store, not among the plain preferences, so clearing
        // has to reach both stores.
        prefs.SetString("saveToken", "refresh-token-value");
        // Written past the facade, so the facade's index does not know this key; deleting only the
        // indexed keys would leave it behind.
        PreferenceStore.SetString("BrandId", "acme");
        // Puts "acme" on disk first, so that the check of the file's text below has something to
        // lose.
        PreferenceStore.Save();
        Assert.True(PreferenceStore.HasKey(PreferencesFacade.KEY_DATA_KEY));

        ExternalMessageHandler.Dispatch("ClearAllSaves");

        foreach (var key in new[] { "accPrevious", "volume", "BrandId", PreferencesFacade.KEY_DATA_KEY })
            Assert.False(PreferenceStore.HasKey(key), key);
        Assert.False(ProtectedStore.HasKey("saveToken"));
        // Reads the file, not the memory. The test does not save after the dispatch, so the
        // message itself must have written the emptied store.
        Assert.DoesNotContain("acme", File.ReadAllText(PreferenceStore.FilePath));

        // The index's next change (a new key) stores it again with the keys it held.
        prefs.SetInt("fresh", 1);
        // The cleared keys are back in the stored index although their values are gone, because
        // the facade kept its index in memory and writes it whole.
        var index = JsonSerializer.Deserialize<Dictionary<string, string>>(PreferenceStore.GetString(PreferencesFacade.KEY_DATA_KEY))!;
        Assert.Contains("accPrevious", index.Keys);
        Assert.Contains("saveToken", index.Keys);
        Assert.Contains("fresh", index.Keys);
    }

    [Theory]
    [InlineData("RestartGame", 3, "RestartGame 3")]
    [InlineData("QuitGame", "-2", "QuitGame -2")]
    [InlineData("QuitGame", 7L, "QuitGame 7")]
    [InlineData("onVideoComplete", null, "Got On Video Complete From Javascript")]
    public void The_messages_that_only_log_log_and_do_nothing_more(string message, object? argument, string line)
    {
        Handler();
        using var log = new LogCapture();

        ExternalMessageHandler.Dispatch(message, argument);
        // Gives anything put off to the next frame its chance to happen before HasQuit is read.
        _host.Step();

        // Whole numbers are taken as int, long or text, so 7L logs as 7 and "-2" as -2.
        Assert.Equal(new[] { line }, log.Texts(LogLevel.Info));
        Assert.False(Runtime.HasQuit);
    }

    [Theory]
    [InlineData("ShowSpinner", null)]
    [InlineData("HideSpinner", null)]
    [InlineData("OnConnectRequestMessage", null)]
    [InlineData("finaliseLog", "end")]
    [InlineData("OnLog", "line")]
    public void The_messages_that_do_nothing_are_accepted_quietly(string message, object? argument)
    {
        Handler();
        using var log = new LogCapture();

        ExternalMessageHandler.Dispatch(message, argument);

        // Lines holds every level, so an accepted message with no work must not even log its own
        // name.
        Assert.Empty(log.Lines);
    }

    // ---- refusals ----

    public static TheoryData<string?, object?> Refused => new()
    {
        { "OnTeardown", null },
        { "startInitialising", null },
        { "OnLink", null },
        { "Answer", null },
        { "Destroy", null },
        { "userNotificationDialog_accept", null },
        { "", null },
        { null, null },
        { "UserNotificationDialog_Accept", "extra" },
        { "ClearAllSaves", 1 },
        { "UserNotificationDialog", null },
        { "UserNotificationDialog", 5 },
        { "SetLanguage", null },
        { "SetLanguage", new[] { "FR" } },
        { "ResetLink", null },
        { "ResetLink", "1,ada" },
        { "ResetLink", new[] { "1" } },
        { "DeactivateLink", new object?[] { "1", null } },
        { "RestartGame", "three" },
        { "RestartGame", 1.5 },
        { "QuitGame", null },
        { "QuitGame", 5_000_000_000L },
        { "onVideoComplete", "x" },
    };

    /// <summary>
    /// The refused rows are of two kinds. Some names are not messages, and case counts:
    /// userNotificationDialog_accept is refused although UserNotificationDialog_Accept works. The
    /// others are known names with a wrong argument: one where none is taken, a pair with one
    /// element or a null in it, 1.5 with its fraction, or 5,000,000,000, which is above the int
    /// limit of 2,147,483,647.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void An_unknown_name_or_a_malformed_argument_logs_one_warning_and_changes_nothing(string? message, object? argument)
    {
        var handler = Handler();
        var flow = Flow();
        var localisation = Localisation();
        var ran = 0;
        handler.userNotificationCallback_accept = new ExternalMessageHandler.CallbackInfo { callback = () => ran++, name = "Yes" };
        handler.userNotificationCallback_refuse = new ExternalMessageHandler.CallbackInfo { callback = () => ran++, name = "No" };
        PreferenceStore.SetString("kept", "yes");
        using var log = new LogCapture();

        ExternalMessageHandler.Dispatch(message, argument);
        _host.Step();

        // One line over all levels, so a refused message must not log its usual info line before
        // the warning.
        Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, log.Lines[0].Level);
        Assert.StartsWith("ExternalMessageHandler: ", log.Lines[0].Text);
        Assert.Equal(0, ran);
        Assert.Same(handler, ExternalMessageHandler.Instance);
        Assert.Null(handler.inputUserId);
        Assert.False(flow.GetFlowCondition("EmailRedirect"));
        Assert.Equal("EN", localisation.language);
        Assert.True(PreferenceStore.HasKey("kept"));
        // A name that reached the handler's teardown would add a false here.
        Assert.Equal(new[] { true }, _os.KeepAwakeChanges);
    }

    [Fact]
    public void An_unknown_name_is_shown_cut_short_and_without_control_characters()
    {
        Handler();
        using var log = new LogCapture();

        // The name is 118 characters long and the warning's prefix 24, so quoting it whole would
        // pass the limit of 120 tested below. The newline must come out as a question mark, or one
        // message could forge a second log line.
        ExternalMessageHandler.Dispatch("Evil\nInjected line" + new string('x', 100));

        var warning = Assert.Single(log.Texts(LogLevel.Warning));
        Assert.DoesNotContain('\n', warning);
        Assert.Contains("\"Evil?Injected line", warning);
        Assert.True(warning.Length < 120);
    }

    [Fact]
    public void A_message_from_another_thread_is_delivered_on_the_main_thread_in_the_next_frame()
    {
        Handler();
        var journal = new List<int>();
        ExternalMessageHandler.Instance!.userNotificationCallback_accept.callback = () => journal.Add(Environment.CurrentManagedThreadId);
        _host.Step(); // the test's thread runs the frames

        var sender = new Thread(() => ExternalMessageHandler.Dispatch("UserNotificationDialog_Accept"));
        sender.Start();
        // Join makes sure that Dispatch has returned, so the empty journal shows a held message
        // and not a slow thread.
        sender.Join();
        Assert.Empty(journal);
        _host.Step();

        // The callback noted the id of the thread it ran on, which must be the one that steps the
        // host and not the sender's.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, journal);
    }
}

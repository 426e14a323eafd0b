/*
 * Checks how TramloUser keeps its attempt queue, counters and plan entries, and how TramloPlan
 * reads one entry. The queue lives in two places, the user's list in memory and the text stored
 * under its save key. A new user starts with an empty list, and UserAttemptsToJson brings the
 * stored records in. Restart keeps the folder, so the next user object reads what the earlier one
 * wrote to its files.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Model;

/// <summary>The user's profile, counters and plan entries, and the stored queue of attempt records.</summary>
[Collection(StaticsCollection.Name)]
public sealed class TramloUserTests : IDisposable
{
    /// <summary>
    /// The prefix, then company and domain joined by a dot, then the username: acme, demo.test and
    /// ada. It has to match the address set in Start and the default name in User.
    /// </summary>
    private const string KEY = "ZELTA_Attemptsacme.demo.testada";
    private readonly string _root = Path.Combine(TestEnvironment.Root, "user-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;

    public TramloUserTests()
    {
        _host = Start();
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost();
        // A restart forgets the statics, so folder and address are set on each start; the address
        // is part of the save key, and with another one the queue would not be found under KEY.
        AppFolders.Root = _root;
        Assert.True(GlobalDefines.SetCurrentURL("acme", "demo.test"));
        return host;
    }

    /// <summary>The next start of the app: every static forgotten, the stores read back from their files.</summary>
    private void Restart()
    {
        _host.Dispose();
        _host = Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static TramloUser User(string name = "ada") => new(JsonData.Parse("{\"Username\":\"" + name + "\",\"Password\":\"secret\"}"));

    /// <summary>
    /// The constructor takes id, location, status, data, duration and start in that order, all as
    /// texts, so swapped arguments would still compile.
    /// </summary>
    private static TramloAttempt Attempt(string id, string start, string status = "Completed") => new(id, "page-2", status, "{\"a\":1}", "0:1:30.500", start);

    private static string Stored(string key = KEY) => PreferencesFacade._pInstance.GetString(key, "<none>");

    /// <summary>
    /// The queue text is each record followed by a comma, so the last character is cut and brackets
    /// are added: {..},{..}, becomes [{..},{..}]. An empty text has no character to cut and would
    /// throw, so empty queues must be compared as plain text.
    /// </summary>
    private static string[] Ids(string queueText) =>
        JsonData.Parse("[" + queueText[..^1] + "]")!.Values.Select(v => v.TryGetString("ActivityId", "") + "@" + v.TryGetString("Start", "")).ToArray();

    [Fact]
    public void A_record_is_written_compact_with_its_members_in_order_and_none_as_null()
    {
        var json = new TramloAttempt("act-1", null, "Incomplete", "d", "0:0:3.050", "2025-03-01T10:00:00.000000+00:00").GetAttemptJson().ToJson();
        Assert.Equal("{\"ActivityId\":\"act-1\",\"Start\":\"2025-03-01T10:00:00.000000+00:00\",\"Duration\":\"0:0:3.050\",\"Location\":null,\"Data\":\"d\",\"Status\":\"Incomplete\"}", json);
    }

    [Fact]
    public void A_recorded_attempt_is_stored_at_once_and_survives_a_restart()
    {
        var user = User();
        user.AddAttempt(Attempt("act-1", "s1"));
        user.AddAttempt(Attempt("act-1", "s2"));
        Assert.Equal(new[] { "act-1@s1", "act-1@s2" }, Ids(Stored()));

        Restart();
        var again = User();
        // The new user does not load the queue when it is made; the call on the next line reads it
        // from the store.
        Assert.Empty(again._pUserAttempts);
        Assert.Equal(new[] { "act-1@s1", "act-1@s2" }, Ids(again.UserAttemptsToJson()));
    }

    [Fact]
    public void Two_postings_without_success_in_between_send_the_same_records_once_each()
    {
        var user = User();
        user.AddAttempt(Attempt("a", "1"));
        user.AddAttempt(Attempt("b", "2"));
        var first = user.UserAttemptsToJson();
        var second = user.UserAttemptsToJson();
        Assert.Equal(first, second);
        Assert.Equal(new[] { "a@1", "b@2" }, Ids(second));
        Assert.Equal(first, Stored());
    }

    [Fact]
    public void After_a_failed_posting_the_next_body_holds_the_earlier_records_and_then_the_new_one_each_once()
    {
        var user = User();
        user.AddAttempt(Attempt("a", "1"));
        user.AddAttempt(Attempt("a", "2"));
        user.UserAttemptsToJson(); // a posting that fails: the queue stays
        user.AddAttempt(Attempt("b", "3"));
        Assert.Equal(new[] { "a@1", "a@2", "b@3" }, Ids(user.UserAttemptsToJson()));
    }

    [Fact]
    public void After_a_restart_a_new_record_comes_first_and_the_stored_ones_follow()
    {
        var user = User();
        user.AddAttempt(Attempt("a", "1"));
        user.AddAttempt(Attempt("b", "2"));
        Restart();
        var again = User();
        again.AddAttempt(Attempt("c", "3"));
        // The new user had not read the store when c was added, so c heads the list and the stored
        // a and b go behind it. Within one run the order is simply that of adding.
        Assert.Equal(new[] { "c@3", "a@1", "b@2" }, Ids(again.UserAttemptsToJson()));
    }

    [Fact]
    public void Only_the_records_a_posting_held_leave_the_queue()
    {
        var user = User();
        user.AddAttempt(Attempt("a", "1"));
        // A record is known by its activity id joined to its start, the form _pId has, so a@1 from
        // Ids becomes a1 here.
        var posted = new HashSet<string>(Ids(user.UserAttemptsToJson()).Select(i => i.Replace("@", "")));
        user.AddAttempt(Attempt("b", "2")); // recorded while the posting was under way

        user.ClearPostedAttempts(user._pSaveKey, posted);
        Assert.Equal(new[] { "b@2" }, Ids(Stored()));
        Assert.Equal(new[] { "b2" }, user._pUserAttempts.Select(a => a._pId));

        // Taking out the last record deletes the key instead of leaving an empty text behind.
        user.ClearPostedAttempts(user._pSaveKey, new HashSet<string> { "b2" });
        Assert.False(PreferencesFacade._pInstance.HasKey(KEY));
        Assert.Empty(user._pUserAttempts);
    }

    [Fact]
    public void Resetting_the_attempts_deletes_the_stored_queue()
    {
        var user = User();
        user.AddAttempt(Attempt("a", "1"));
        user.ResetUserAttempts();
        Assert.False(PreferencesFacade._pInstance.HasKey(KEY));
        Assert.Empty(user._pUserAttempts);
        Restart();
        Assert.Equal("", User().UserAttemptsToJson());
    }

    [Theory]
    [InlineData("ada", "bram")]
    [InlineData("", "ada")]
    public void Each_user_and_domain_has_a_queue_of_its_own(string first, string second)
    {
        User(first).AddAttempt(Attempt("a", "1"));
        Assert.Equal("ZELTA_Attemptsacme.demo.test" + first, User(first)._pSaveKey);
        Assert.Equal("", User(second).UserAttemptsToJson());
        Assert.True(GlobalDefines.SetCurrentURL("globex", "eu.demo.test"));
        Assert.Equal("", User(first).UserAttemptsToJson());
        Assert.True(GlobalDefines.SetCurrentURL("acme", "demo.test"));
        Assert.Equal(new[] { "a@1" }, Ids(User(first).UserAttemptsToJson()));
    }

    [Fact]
    public void A_stored_queue_that_does_not_read_is_kept_aside_and_new_records_are_still_stored()
    {
        PreferencesFacade._pInstance.SetString(KEY, "{\"ActivityId\":\"a\",\"Sta");
        using var log = new LogCapture();
        var user = User();
        user.AddAttempt(Attempt("b", "2"));

        Assert.Equal(new[] { "b@2" }, Ids(user.UserAttemptsToJson()));
        // The broken text is kept under a key of its own, so it is not lost when the new record is
        // written under KEY.
        Assert.Equal("{\"ActivityId\":\"a\",\"Sta", Stored(KEY + ".unreadable"));
        Assert.True(log.Contains("did not read", LogLevel.Warning));
    }

    [Fact]
    public void Stored_records_with_missing_members_read_as_empty_texts()
    {
        // The bare 7 is no record and is dropped without spoiling the object before it; the
        // trailing comma is the normal form of a stored queue.
        PreferencesFacade._pInstance.SetString(KEY, "{\"ActivityId\":\"a\"},7,");
        var user = User();
        user.UserAttemptsToJson();
        var record = Assert.Single(user._pUserAttempts);
        Assert.Equal(("a", "", "", "", "", ""), (record._planId, record._start, record._duration, record._location, record._data, record._status));
    }

    [Fact]
    public void The_profile_comes_from_the_reply_and_missing_members_are_empty()
    {
        var user = new TramloUser(JsonData.Parse("{\"FirstName\":\"Ada\",\"Email\":\"ada@acme.test\",\"Username\":7}"));
        // A username that is a number reads as empty rather than as 7, so the save key ends after
        // the domain.
        Assert.Equal(("Ada", "", "ada@acme.test", "", ""), (user._firstname, user._lastname, user._email, user._username, user._password));
        Assert.Equal("ZELTA_Attemptsacme.demo.test", user._pSaveKey);
    }

    [Theory]
    [InlineData("{}", 5, 6, 7)]
    [InlineData("{\"RegisteredActivities\":[]}", 0, 0, 0)]
    [InlineData("{\"RegisteredActivities\":[{\"CompletionStatus\":\"Completed\"},{\"CompletionStatus\":\"Incomplete\"},{\"CompletionStatus\":\"Outstanding\"},{},{\"CompletionStatus\":\"Completed\"}]}", 2, 1, 2)]
    public void The_training_plan_sets_the_counters(string reply, int complete, int incomplete, int notAttempted)
    {
        var user = User();
        // These start values show that a reply without RegisteredActivities leaves the counters
        // alone, while an empty list sets all three to 0.
        user._statComplete = 5;
        user._statIncomplete = 6;
        user._statNotAttempted = 7;
        user.SetStats(JsonData.Parse(reply));
        // In the last case two entries are Completed and one is Incomplete; Outstanding and the
        // entry without a status both count as not attempted, giving 2, 1, 2.
        Assert.Equal((complete, incomplete, notAttempted), (user._pStatComplete, user._pStatIncomplete, user._pStatNotAttempted));
    }

    [Fact]
    public void A_plan_reply_rebuilds_the_entries_keeping_those_it_does_not_update()
    {
        var user = User();
        user.SetPlans(JsonData.Parse("""{"Items":[{"Id":"a","Name":"A","LastUpdated":"2025-02-01T00:00:00Z"},{"Id":"b","Name":"B"}]}"""));
        var a = user._pPlans!["a"];

        // A reply without Items leaves the entries as they were, while the empty Items at the end
        // clears them.
        user.SetPlans(JsonData.Parse("{}"));
        Assert.Equal(new[] { "a", "b" }, user._pPlans!.Keys);

        // The reply decides which entries exist and in what order: c is new and b is gone. The
        // held a is dated February, newer than January, so it stays the same object with its name;
        // the second a, without a date, neither changes it nor adds a duplicate.
        user.SetPlans(JsonData.Parse("""{"Items":[{"Id":"c"},{"Id":"a","Name":"older","LastUpdated":"2025-01-01T00:00:00Z"},{"Id":"a","Name":"twice"}]}"""));
        Assert.Equal(new[] { "c", "a" }, user._pPlans!.Keys);
        Assert.Same(a, user._pPlans["a"]);
        Assert.Equal("A", a._name);

        user.SetPlans(JsonData.Parse("""{"Items":[]}"""));
        Assert.Empty(user._pPlans!);
    }

    [Fact]
    public void A_resync_updates_the_held_entries_in_place()
    {
        var user = User();
        user.SetPlans(JsonData.Parse("""{"Items":[{"Id":"a","Name":"A","Type":"Video","CompletionStatus":"NotAttempted","AttemptData":"kept"}]}"""));
        var a = user._pPlans!["a"];
        // The held object takes over name, type, status and location, but its attempt data stays
        // although the reply brings another. The unknown type name becomes None, and b is added as
        // a new entry.
        user.ResyncPlans(JsonData.Parse("""{"Items":[{"Id":"a","Name":"A2","Type":"Nope","CompletionStatus":"Completed","AttemptLocation":"p9","AttemptData":"new"},{"Id":"b","Type":"Course"}]}"""));
        Assert.Same(a, user._pPlans!["a"]);
        Assert.Equal(("A2", EPlanTypes.None, EPlanStatus.Completed, "p9", "kept"), (a._name, a._eType, a._eStatus, a._attemptLocation, a._attemptData));
        Assert.Equal(EPlanTypes.Course, user._pPlans["b"]._eType);
    }

    [Theory]
    [InlineData("Programme", "Completed", EPlanTypes.Programme, EPlanStatus.Completed)]
    [InlineData("programme", "completed", EPlanTypes.None, EPlanStatus.NotAttempted)]
    [InlineData("13", "3", EPlanTypes.None, EPlanStatus.NotAttempted)]
    [InlineData("Course, Programme", "Incomplete,Completed", EPlanTypes.None, EPlanStatus.NotAttempted)]
    public void An_entry_reads_its_type_and_status_by_exact_member_name(string type, string status, EPlanTypes eType, EPlanStatus eStatus)
    {
        // Enum.Parse accepts numbers and comma lists, so 13 or "Course, Programme" could yield a
        // value. Here such texts, and names in the wrong case, fall back to None and NotAttempted,
        // while the raw text is kept.
        var plan = new TramloPlan(JsonData.Parse("{\"Id\":\"x\",\"Type\":\"" + type + "\",\"CompletionStatus\":\"" + status + "\"}"), null, 0);
        Assert.Equal((eType, eStatus, type, status), (plan._eType, plan._eStatus, plan._type, plan._status));
    }

    [Fact]
    public void A_past_event_counts_as_completed_and_a_missing_update_date_as_the_earliest()
    {
        var past = new TramloPlan(JsonData.Parse("""{"Id":"e","Type":"Event","CompletionStatus":"NotAttempted","PlanEndOn":"2001-01-01T00:00:00Z"}"""), null, 0);
        // The end date has passed, so the entry counts as Completed, but the status text keeps
        // what the service sent.
        Assert.Equal((EPlanStatus.Completed, "NotAttempted"), (past._eStatus, past._status));
        var programme = new TramloPlan(JsonData.Parse("""{"Id":"p","Type":"EventProgramme","CompletionStatus":"NotAttempted","PlanEndOn":"2001-01-01T00:00:00Z"}"""), null, 0);
        // For an EventProgramme the constructor does not apply the past end date, whereas
        // ResetPlan with the same data does, so the status depends on which of the two read it.
        Assert.Equal(EPlanStatus.NotAttempted, programme._eStatus);
        programme.ResetPlan(JsonData.Parse("""{"Id":"p","Type":"EventProgramme","CompletionStatus":"NotAttempted","PlanEndOn":"2001-01-01T00:00:00Z"}"""));
        Assert.Equal(EPlanStatus.Completed, programme._eStatus);
        Assert.Equal(DateTime.MinValue, past._pLastUpdated);
    }
}

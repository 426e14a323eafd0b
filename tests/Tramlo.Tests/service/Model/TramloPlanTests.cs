/*
 * Feeds JSON texts to TramloPlan and TramloFacade and checks the model they build, with no service
 * behind them. The constructor sets a private root folder, the service address and a current user,
 * in that order, because plans and attempts use all three through statics. Entry makes a single
 * plan and Programme one with children, on which the tests run SetPlans, ResyncPlans or
 * StopAttempt; a status then travels from child to parent, and an attempt goes to the current
 * user's queue. The later tests write plans out as the offline copy, read them back, and check the
 * download and image lists.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Model;

/// <summary>The plan model without a service: reading entries, availability, roll-up, sequencing, attempts and the offline copy.</summary>
[Collection(StaticsCollection.Name)]
public sealed class TramloPlanTests : IDisposable
{
    private readonly string _root = Path.Combine(TestEnvironment.Root, "plan-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly TramloFacade _facade;

    public TramloPlanTests()
    {
        _host = new HeadlessHost();
        // Set before the facade and the user exist, so that whatever they store lands in this
        // test's folder.
        AppFolders.Root = _root;
        // The two parts make up the host acme.demo.test, which the card image addresses below are
        // built on.
        Assert.True(GlobalDefines.SetCurrentURL("acme", "demo.test"));
        _facade = new SceneObject("TramloFacade").AddComponent<TramloFacade>();
        // Makes ada the current user, which the tests read from the static _pCurrentUser.
        _facade.CreateNewUser(Json("""{"Username":"ada","Password":"pw"}"""));
    }

    public void Dispose()
    {
        // The host goes first, so its objects are gone before their folder is deleted.
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static JsonData Json(string text) => ServiceReply.Parse(text)!;

    /// <summary>
    /// Takes the members without their braces, so a test can join common and varying members as
    /// plain text.
    /// </summary>
    private static TramloPlan Entry(string members, TramloPlan? parent = null, int index = 0) => new(Json("{" + members + "}"), parent, index);

    private static TramloPlan Programme(bool seq, params string[] children)
    {
        var programme = Entry("\"Id\":\"p\",\"Type\":\"Programme\"");
        // The children come in through SetPlans, as in a service reply, because the sequencing
        // flag stands beside the items and not in the programme's own entry.
        programme.SetPlans(Json("{\"SequencingEnabled\":" + (seq ? "true" : "false") + ",\"Items\":[" + string.Join(",", children) + "]}"));
        return programme;
    }

    [Theory]
    [InlineData("Offline, Browser", true, true, false, true)]
    [InlineData("offline,browser", false, false, false, false)]
    [InlineData("None", false, false, false, false)]
    [InlineData("1,2", false, false, false, false)]
    [InlineData(" Online ,,Nope", true, false, true, false)]
    [InlineData("", false, false, false, false)]
    public void Launch_options_are_read_by_exact_name(string options, bool any, bool download, bool online, bool browser)
    {
        // Names are trimmed, and empty or unknown ones are skipped, so " Online ,,Nope" still
        // yields online. Case must match, and numbers such as "1,2" do not count although an enum
        // parse would take them.
        Assert.Equal(any, TramloPlan.GetAvailabilityFromResponse(options, out var d, out var o, out var b));
        Assert.Equal((download, online, browser), (d, o, b));
    }

    [Theory]
    [InlineData("\"Type\":\"Course\",\"CompletionStatus\":\"Incomplete\"", EPlanTypes.Course, EPlanStatus.Incomplete)]
    [InlineData("\"Type\":\"course\",\"CompletionStatus\":\"Done\"", EPlanTypes.None, EPlanStatus.NotAttempted)]
    [InlineData("\"Type\":3,\"CompletionStatus\":[\"Completed\"]", EPlanTypes.None, EPlanStatus.NotAttempted)]
    [InlineData("\"Type\":\"Event\",\"CompletionStatus\":\"NotAttempted\",\"PlanEndOn\":\"2001-01-01T00:00:00Z\"", EPlanTypes.Event, EPlanStatus.Completed)]
    [InlineData("\"Type\":\"Event\",\"CompletionStatus\":\"NotAttempted\",\"PlanEndOn\":\"soon\"", EPlanTypes.Event, EPlanStatus.NotAttempted)]
    [InlineData("\"Type\":\"EventProgramme\",\"CompletionStatus\":\"NotAttempted\",\"PlanEndOn\":\"2001-01-01T00:00:00Z\"", EPlanTypes.EventProgramme, EPlanStatus.NotAttempted)]
    public void Type_and_status_fall_back_when_the_reply_names_no_member(string members, EPlanTypes type, EPlanStatus status)
    {
        var plan = Entry("\"Id\":\"a\"," + members);
        // An Event whose end has passed counts as Completed even if the reply says NotAttempted.
        // An end that cannot be read, "soon", changes nothing, nor does a past end on an
        // EventProgramme. Values of the wrong JSON type fall back without an error.
        Assert.Equal((type, status), (plan._eType, plan._eStatus));
    }

    [Fact]
    public void A_bad_entry_is_skipped_and_the_rest_of_the_plan_is_read()
    {
        var user = TramloFacade._pCurrentUser!;
        user.SetPlans(Json("""{"Items":[{"Id":"a","Name":5,"MustComplete":"yes","Colour":"zz"},7,null,"x",{"Id":"a","Name":"second"},{"Id":"b"}]}"""));
        // The items 7, null and "x" are dropped, and of the two entries with id "a" the first one
        // stays.
        Assert.Equal(new[] { "a", "b" }, user._pPlans!.Keys);
        var a = user._pPlans["a"];
        Assert.Equal(("", false, (Color32)Color.Magenta), (a._name, a._seqComplete, a._brandColor));
        // A missing colour gives white, while the unreadable "zz" above gives magenta, so the two
        // cases can be told apart.
        Assert.Equal(new Color32(255, 255, 255), user._pPlans["b"]._brandColor);
    }

    [Theory]
    [InlineData("/content/c.png", "https://acme.demo.test/content/c.png")]
    [InlineData("@evil.test/c.png", "")]
    [InlineData("//evil.test/c.png", "")]
    [InlineData("", "")]
    public void The_card_image_address_stays_on_the_service_host(string path, string address)
    {
        var plan = Entry("\"Id\":\"a\",\"ImageUrl\":\"" + path + "\"");
        Assert.Equal((path, address), (plan._brandImgPath, plan._brandImg));
    }

    [Fact]
    public void Sequencing_counts_every_child_that_is_done()
    {
        var programme = Programme(true,
            """{"Id":"c0","CompletionStatus":"Completed","MustComplete":true}""",
            """{"Id":"c1","CompletionStatus":"NotAttempted","MustComplete":true}""",
            """{"Id":"c2","CompletionStatus":"NotAttempted"}""",
            """{"Id":"c3","CompletionStatus":"Completed","MustPass":true,"SuccessStatus":"Failed"}""",
            """{"Id":"c4","CompletionStatus":"NotAttempted","MustComplete":true}""");
        // The index is a count and not the place of the first unfinished child, which would be 1
        // for c1. Children placed after index 2 are blocked, so c3 is blocked although it is
        // Completed.
        Assert.Equal(2, programme._seqActiveIndex);
        Assert.Equal(new[] { false, false, false, true, true }, programme._pPlans!.Values.Select(c => c._pIsBlockedBySequence));
    }

    [Fact]
    public void An_empty_programme_is_completed_by_roll_up()
    {
        var parent = Entry("\"Id\":\"top\"");
        var programme = Entry("\"Id\":\"p\",\"CompletionStatus\":\"NotAttempted\"", parent);
        // The parent must list the child as well as be its parent, since it looks over its own
        // plans when the child reports.
        parent._plans = new() { ["p"] = programme };
        // With no children, nothing is left incomplete, so the programme is done at once and tells
        // its parent.
        programme.ResyncPlans(Json("""{"Items":[]}"""));
        Assert.Equal((EPlanStatus.Completed, "Completed"), (programme._eStatus, programme._status));
        Assert.Equal(EPlanStatus.Completed, parent._eStatus); // told by its child
    }

    [Fact]
    public void A_child_completes_its_programme_only_when_every_sibling_is_completed()
    {
        var top = Entry("\"Id\":\"top\",\"CompletionStatus\":\"NotAttempted\"");
        var programme = Programme(false, """{"Id":"a"}""", """{"Id":"b","CompletionStatus":"Completed"}""");
        // Only the upward link is set, which is enough for the completion to climb one more level.
        programme._parentPlan = top;
        programme._pPlans!["a"].StopAttempt("x", "Incomplete", "", "1");
        Assert.Equal(EPlanStatus.Incomplete, programme._eStatus);
        programme._pPlans["a"].StopAttempt("x", "Completed", "", "1");
        Assert.Equal(EPlanStatus.Completed, programme._eStatus);
        Assert.Equal(EPlanStatus.Completed, top._eStatus);

        var other = Programme(false, """{"Id":"a"}""", """{"Id":"b"}""");
        other._parentPlan = top = Entry("\"Id\":\"top2\"");
        other._pPlans!["a"].StopAttempt("x", "Completed", "", "1");
        // Here b is never finished, so the programme is only Incomplete, and that is not passed
        // on: top2 keeps its first status.
        Assert.Equal((EPlanStatus.Incomplete, EPlanStatus.NotAttempted), (other._eStatus, top._eStatus));
    }

    [Theory]
    [InlineData("Completed", "Incomplete", "Completed")]
    [InlineData("NotAttempted", "2", "2")]
    [InlineData("NotAttempted", "Finished", "NotAttempted")]
    [InlineData("Incomplete", "completed", "Incomplete")]
    public void The_status_of_a_stopped_attempt_never_falls(string before, string reported, string recorded)
    {
        var plan = Entry("\"Id\":\"a\",\"CompletionStatus\":\"" + before + "\"");
        TramloFacade._pCurrentUser!._plans = new() { ["a"] = plan };
        plan.StopAttempt("loc", reported, "d", "1");
        // A lower status is not taken after Completed. "Finished" and the lower-case "completed"
        // match no name, so the earlier status is recorded, while the numeric text "2" is accepted
        // and recorded as it came.
        Assert.Equal(recorded, TramloFacade._pCurrentUser._pUserAttempts.Single()._status);
        Assert.Null(TramloFacade._pCurrentUser._pUserAttempts.Single()._start); // no StartAttempt ran
    }

    [Theory]
    [InlineData("90.5", "0:1:30.500")]
    [InlineData("3.05", "0:0:3.050")]
    [InlineData("0.0004", "0:0:0.000")]
    [InlineData("abc", "0:0:0.000")]
    [InlineData("90,5", "0:0:0.000")]
    [InlineData("-4", "0:0:0.000")]
    [InlineData("NaN", "0:0:0.000")]
    [InlineData("90000", "1.1:0:0.000")]
    public void The_duration_text_has_three_digit_milliseconds_in_every_culture(string seconds, string text)
    {
        // 90.5 seconds is 1 minute 30.5, and 90000 is one day (86400) plus one hour, written
        // 1.1:0:0. Under de-DE a comma is the decimal sign, yet "90,5" must still give zero and
        // the output must keep its point. Negative, NaN and unreadable values give zero too.
        foreach (var culture in new[] { "", "de-DE" })
            InCulture.Run(culture, () => Assert.Equal(text, TramloPlan.FormatDuration(seconds)));
    }

    [Fact]
    public void The_offline_copy_reads_back_through_the_same_constructor()
    {
        var plan = Entry("""
            "Id":"a\"b","Name":"Say \"hi\" \\ now\n","Type":"Course","DownloadUrl":"/p.zip","PlanEndOn":"2030-01-01T00:00:00Z",
            "CompletionStatus":"Incomplete","SuccessStatus":"Passed","LastUpdated":"2025-01-06T09:00:00Z","AttemptLocation":"l",
            "AttemptData":"{\"k\":1}","LaunchOptions":"Offline","MustComplete":true,"MustPass":false,"Colour":"#12ab9C","ImageUrl":"/i.png"
            """);
        var text = TramloFacade.FormatPlanToJson(plan);
        // An entry's text ends with a comma so that entries can be strung together; it has to be
        // cut before the entry is parsed alone.
        Assert.EndsWith("\"ImageUrl\":\"/i.png\"},", text);
        Assert.Contains("\"TimeSpent\":\"\",", text);
        // The colour is written from the parsed value, so "#12ab9C" comes out as 12AB9C, without
        // the hash and in capitals.
        Assert.Contains("\"LastAttempted\":\"\", \"LaunchOptions\":\"Offline\", \"MustComplete\":true, \"MustPass\":false, \"Colour\":\"12AB9C\", ", text);
        var back = new TramloPlan(Json(text[..^1]), null, 0);
        // Comparing the written texts covers every member the copy holds, without listing them.
        Assert.Equal(TramloFacade.FormatPlanToJson(plan), TramloFacade.FormatPlanToJson(back));
        Assert.Equal(("a\"b", "Say \"hi\" \\ now\n", "{\"k\":1}"), (back._id, back._name, back._attemptData));

        Assert.Equal("{\"Items\":[]}", TramloFacade.FormatCopy(Array.Empty<TramloPlan>()));
        var copy = Json(TramloFacade.FormatCopy(new[] { plan, back }));
        // Parsing proves that the comma after the last entry does not end up in the list.
        Assert.Equal(2, copy["Items"]!.Count);
    }

    [Fact]
    public void A_programme_read_back_from_its_copy_is_not_sequenced()
    {
        var programme = Programme(true, """{"Id":"a","MustComplete":true}""", """{"Id":"b","MustComplete":true}""");
        var copy = TramloFacade.FormatCopy(programme._pPlans!.Values);
        programme.SetPlans(Json(copy));
        // The copy carries only the items, so reading it turns the flag from true to false and the
        // index starts again at 0.
        Assert.False(programme._seq);
        Assert.Equal(0, programme._seqActiveIndex);
    }

    [Fact]
    public void The_downloads_list_adds_once_and_empties_on_a_reply_without_items()
    {
        _facade.SetDownloads(Json("""{"Items":[{"Id":"a"},{"Id":"a","Name":"dup"},{"Id":"b"}]}"""));
        Assert.Equal(new[] { "a", "b" }, _facade._pDownloads.Keys);
        var a = _facade._pDownloads["a"];
        _facade.AddDownload(Entry("\"Id\":\"a\",\"Name\":\"other\""));
        // The same object must stay, not one with equal content, because a caller may hold on to
        // it.
        Assert.Same(a, _facade._pDownloads["a"]);
        // A reply without items empties the list instead of leaving the old entries.
        _facade.SetDownloads(Json("{}"));
        Assert.Empty(_facade._pDownloads);
    }

    [Fact]
    public void An_image_request_that_is_not_queued_starts_nothing()
    {
        _facade.ResetTextureDownloads();
        var queued = new DownloadRequest { requestUrl = "https://acme.demo.test/content/images/cards/a.png" };
        // Put straight into the list, so that nothing has started it; a start could then come only
        // from the removal below.
        _facade._texturesToGet!.Add(queued);
        _facade.RemoveTextureToGet(new DownloadRequest());
        Assert.Single(_facade._texturesToGet);
        Assert.Equal(DownloadStatus.NOT_DOWNLOADING, queued._pCurrentStatus);
    }

    [Fact]
    public void Start_stamps_the_time_with_six_fraction_digits_whatever_the_culture()
    {
        InCulture.Run("de-DE", () =>
        {
            var plan = Entry("\"Id\":\"a\"");
            plan.StartAttempt();
            // The culture must not change the separators, and the offset is written as +00:00 and
            // not as Z.
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{6}\+00:00$", plan._pAttemptStart);
            Assert.Equal(DateTimeKind.Utc, plan._startUTC.Kind);
        });
    }
}

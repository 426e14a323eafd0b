/*
 * Keeps a pooled card list in step with the facade's plans and drives each refresh as a chain of
 * flags that FrameTick reads. OnShowScreen calls SetupScreen, which picks the plans, fills
 * _shownTiles and _shownFilters from the pools and ends in FilterContent; a tab, a type button or
 * a search goes to FilterContent without a new set-up. That pass decides which cards show and
 * finishes in ShowTiles, which raises _setReset. FrameTick then fades the grids out,
 * EndFilterTypeAnim hands over to Settle, and layout and fade-in follow in a later frame.
 * SavePreviousSetup must run before a programme opens, because a restoring set-up reads what it
 * stored.
 */
using System.Globalization;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The activity list: a horizontal, scrolling row of activity cards for the learner's plan, the
/// downloads or an open programme (the location's "ActivityType"), with the Outstanding and
/// Completed tabs, one type filter button per type present and a search box. Cards and type
/// buttons are pooled for the life of the screen: a refresh reuses the card bound to the very plan
/// object, and the ones not shown wait under the hidden holder. A refresh runs over several frames
/// (fade out, settle, layout, fade in); the list's place and filters are remembered in memory under
/// a key, so that coming back from a programme restores the list as it was.
/// </summary>
public class ScreenActivities : ProjectScreenBase
{
    /// <summary>
    /// Takes the place of the plan id in ScrollKey when no plan is open, so the top list has a
    /// remembered scroll position too.
    /// </summary>
    public const string DEFAULT_KEY = "tavnor";
    public const string LOCAL_PATH = "Activities.";
    public const string LOCAL_NOCONTENT_COMPLETE = "NoCompleteContent";
    public const string LOCAL_NOCONTENT_OUTSTANDING = "NoOutstandingContent";
    public const string LOCAL_NOCONTENT_SEARCH = "NoSearchContent";
    public const string LOCAL_HOME = "Home";
    public const string LOCAL_DOWNLOADS = "Downloads";
    public const string LOCAL_SEARCH = "Search";
    public const int MAX_CARD_STYLES = 3;
    /// <summary>
    /// Covers every status but Completed, so FilterContent tests it as a case of its own, while the
    /// other tab's status is compared with the enum member's name.
    /// </summary>
    public const string FILTER_OUTSTANDING = "Outstanding";
    public const string LINK_ACTIVITIES = "Activities";
    public const string TITLE_SEPARATOR = " / ";

    /// <summary>
    /// Says which tabs the list has cards for, not which tab is selected; the selected one is
    /// _filterStatus.
    /// </summary>
    public enum eFilterState { OUTSTANDING = 0, COMPLETED = 1, ALL = 2 }

    private static ScreenActivities? _instance;

    /// <summary>
    /// The static reference would otherwise outlive a process state reset and hand out the old
    /// screen.
    /// </summary>
    static ScreenActivities() => ProcessState.RegisterReset(() => _instance = null);

    // ---- scene references (the screen template) ----
    public UiGrid? _activityGrid;
    public UiWidget? _activityGridWidget;
    public UiTweenAlpha? _activityGridAlpha;
    public SceneObject? _activityTemplate;
    public UiScrollView? _activityScrollCollider;
    public UiScrollView? _activityScrollView;
    public UiButton? _buttonBack;
    public UiGrid? _filterGrid;
    public UiTweenAlpha? _filterGridAlpha;
    public SceneObject? _filterTemplate;
    public UiScrollView? _filterScrollView;
    public ButtonTab? _filterOption1;
    public ButtonTab? _filterOption2;
    public ButtonTab? _filterOption3;
    public SceneObject? _hiddenTiles;
    public UiInput? _inputSearch;
    public UiLabel? _labelNoContent;
    public UiLabel? _labelTitle;
    public SceneObject? _waitingPanel;
    public SceneObject? _workingOffline;

    // ---- state ----
    private readonly List<PanelActivity> _allTiles = new();
    /// <summary>
    /// The cards of the current listing, including those a filter has moved to the hidden holder;
    /// whether one is visible is told by its _pIsShown. The status counts in FilterContent rely on
    /// the filtered cards staying in here.
    /// </summary>
    private readonly List<PanelActivity> _shownTiles = new();
    private readonly List<ButtonActivityFilter> _allFilters = new();
    private readonly List<ButtonActivityFilter> _shownFilters = new();
    private List<EPlanTypes> _filterTypes = new();
    /// <summary>
    /// Types that have a card under the selected status, gathered anew by each filter pass;
    /// ShowTiles hides the buttons of other types.
    /// </summary>
    private readonly List<EPlanTypes> _shownTypes = new();
    private string _filterStatus = FILTER_OUTSTANDING;
    /// <summary>
    /// Set back to ALL by SetupScreen alone, so a value found by one filter pass holds through the
    /// later passes until the next set-up.
    /// </summary>
    private eFilterState _currentFilterState = eFilterState.ALL;
    private string _previousFilterStatus = FILTER_OUTSTANDING;
    private List<EPlanTypes> _previousFilterTypes = new();
    /// <summary>
    /// Horizontal scroll values by ScrollKey, which joins the plan id and the status: the
    /// Outstanding tab of a plan with id "p7" is kept under "p7Outstanding", apart from its
    /// Completed tab.
    /// </summary>
    private readonly Dictionary<string, float> _previousScrollPosition = new(StringComparer.Ordinal);
    /// <summary>
    /// The programme that was open when the screen was shown; the back path takes its parent from
    /// here.
    /// </summary>
    private TramloPlan? _currentPlanSetup;
    /// <summary>
    /// Asks the next set-up to take the saved filters and Layout to take the saved scroll position;
    /// Layout clears it once a position has been applied.
    /// </summary>
    private bool _doPrevious;
    private bool _isWaitingActive;
    /// <summary>
    /// The stages of a refresh: _setReset while the fade-out is pending, _update while cards and
    /// buttons settle, then _reset for layout, _filterTypeReset for the buttons' fade-in and
    /// _activityReset for the cards' fade-in. Settle raises the last three together, and each is
    /// cleared by its own step.
    /// </summary>
    private bool _setReset, _update, _reset, _activityReset, _filterTypeReset;
    // Scratch lists of the set-up and filter passes, kept so that a refresh reuses them.
    private readonly List<TramloPlan> _listed = new();
    private readonly HashSet<PanelActivity> _searchMatches = new();
    private readonly HashSet<PanelActivity> _typeMatches = new();

    // ---- reads ----

    /// <summary>The list screen made last.</summary>
    public static ScreenActivities? _pInstance => _instance;
    public static EPlanStatus _pOptionCompleted => EPlanStatus.Completed;
    public static EPlanAvailablity _pOptionAvailability => EPlanAvailablity.NotAvailable;
    public IReadOnlyList<PanelActivity> _pAllTiles => _allTiles;
    public IReadOnlyList<PanelActivity> _pShownTiles => _shownTiles;
    public IReadOnlyList<ButtonActivityFilter> _pShownFilters => _shownFilters;
    public IReadOnlyList<EPlanTypes> _pFilterTypes => _filterTypes;
    public string _pFilterStatus => _filterStatus;
    public eFilterState _pCurrentFilterState => _currentFilterState;
    public bool _pIsWaitingActive => _isWaitingActive;
    /// <summary>A refresh is still running (fading, settling or laying out).</summary>
    public bool _pIsRefreshing => _setReset || _update || _reset || _activityReset || _filterTypeReset;
    public bool _pDoPrevious => _doPrevious;

    protected override void OnCreated()
    {
        base.OnCreated();
        _instance = this;
    }

    /// <summary>
    /// Falls back to PLAN while there is no facade, so the callers need no null case of their own.
    /// </summary>
    private static EActivityType ListType => TramloFacade.Instance?._pActivityType ?? EActivityType.PLAN;

    // ---- show and exit ----

    /// <summary>The device back key, counted once it has been up since the show.</summary>
    private readonly BackKey _back = new();

    public override void OnShowScreen()
    {
        _back.Reset();
        base.OnShowScreen();
        // Both fades stay off until a refresh enables them, so neither plays by itself as the
        // screen opens.
        if (_filterGridAlpha != null) _filterGridAlpha.Enabled = false;
        if (_activityGridAlpha != null) _activityGridAlpha.Enabled = false;
        if (_inputSearch != null)
        {
            _inputSearch.DefaultText = Localise(LOCAL_PATH + LOCAL_SEARCH);
            // The search text is shared through the facade and outlives the screen, so the box is
            // filled from it; otherwise the list would be filtered by a text the learner can't
            // see.
            _inputSearch.Value = TramloFacade._pSearch;
        }
        if (ListType == EActivityType.PROGRAMME)
        {
            if (TramloFacade._pCurrentPlan is { } open) Log.Info("Show current plan: " + open._name);
            GlobalDefines.CLEAR_CACHE = false;
            // Must be set before SetupScreen's list is used, since OnBackPressed decides from it
            // whether there is a parent programme to load.
            _currentPlanSetup = TramloFacade._pCurrentPlan;
        }
        else
        {
            GlobalDefines.CLEAR_CACHE = true;
            TramloFacade.Instance?.ResetCurrentPlan();
        }
        SetupScreen();
    }

    public override void OnExitScreen()
    {
        base.OnExitScreen();
        if (_activityGrid == null) return;
        foreach (var card in _activityGrid.SceneObject.GetComponentsInChildren<PanelActivity>(includeInactive: true)) card.UnloadTexture();
    }

    // ---- set-up ----

    private void SetupScreen()
    {
        _currentFilterState = eFilterState.ALL;
        if (_doPrevious)
        {
            // A copy, because ToggleFilterType changes the live list in place and would otherwise
            // alter the saved one.
            _filterTypes = new List<EPlanTypes>(_previousFilterTypes);
            _filterStatus = _previousFilterStatus;
        }
        else
        {
            _filterTypes = new List<EPlanTypes>();
            _filterStatus = FILTER_OUTSTANDING;
        }
        // Both tabs are offered until FilterContent has counted the statuses and may take one
        // away.
        ShowFilterOptions(true, true, false);
        _filterOption1?.SetActive(_filterStatus == FILTER_OUTSTANDING);
        _filterOption2?.SetActive(_filterStatus != FILTER_OUTSTANDING);
        _activityScrollView?.ResetPosition();

        if (ListSource() is { } source)
        {
            _listed.Clear();
            foreach (var plan in source.Values.ToArray()) _listed.Add(plan);
            // A programme's plans keep the order in which their dictionary yields them; the other
            // lists are sorted by name.
            if (ListType != EActivityType.PROGRAMME)
            {
                // Names in the current culture's order, as the learner reads them.
                var compare = CultureInfo.CurrentCulture.CompareInfo;
                _listed.Sort((a, b) => compare.Compare(a._name, b._name, CompareOptions.None));
            }
            CreateTiles(_listed);
            var types = new List<EPlanTypes>();
            foreach (var plan in _listed)
                if (!types.Contains(plan._eType)) types.Add(plan._eType);
            // Sorted by the enum member's name rather than its value, so the button order doesn't
            // follow the order of declaration.
            types.Sort((a, b) => string.Compare(a.ToString(), b.ToString(), StringComparison.CurrentCulture));
            CreateFilters(types);
        }
        // Runs even when there is no source, so that the tabs, the empty label and the refresh
        // flags are still brought up to date.
        FilterContent();
    }

    /// <summary>The plans the list shows and sets the title for; none when that source is missing.</summary>
    private Dictionary<string, TramloPlan>? ListSource()
    {
        switch (ListType)
        {
            case EActivityType.PROGRAMME:
                // Fails for a missing plan as well as for a plan whose _plans is null, and the
                // title is then left as it was.
                if (TramloFacade._pCurrentPlan is not { _plans: { } children } programme) return null;
                var parent = programme._parentPlan?._name ?? Localise(LOCAL_PATH + LOCAL_HOME);
                // A programme "Week 1" under a parent "Basics" reads "Basics / Week 1"; without a
                // parent the localised Home text comes first.
                SetText(_labelTitle, parent + TITLE_SEPARATOR + programme._name);
                return children;
            case EActivityType.DOWNLOADS:
                SetLocalText(_labelTitle, LOCAL_PATH + LOCAL_DOWNLOADS);
                return TramloFacade.Instance?._pDownloads;
            default:
                SetLocalText(_labelTitle, LOCAL_PATH + LOCAL_HOME);
                return TramloFacade._pCurrentUser?._plans;
        }
    }

    /// <summary>The cards of the list, in order: the pooled card of each plan object, or a new one from the template.</summary>
    private void CreateTiles(List<TramloPlan> plans)
    {
        // The old listing goes to the hidden holder first, so a card whose plan is no longer
        // listed doesn't stay in the grid. Those still listed are brought back by the next loop.
        foreach (var card in _shownTiles)
        {
            Place(card, _hiddenTiles);
            card.Hide(0, true);
        }
        _shownTiles.Clear();
        foreach (var plan in plans)
        {
            var card = GetTile(plan);
            // GetTile gives null when the template is missing or has no PanelActivity; that plan
            // is left out and the rest still show.
            if (card == null) continue;
            _shownTiles.Add(card);
            Place(card, _activityGrid?.SceneObject);
        }
        foreach (var card in _shownTiles)
        {
            card.Show(0, false);
            card.RefreshActivity();
        }
    }

    private PanelActivity? GetTile(TramloPlan plan)
    {
        // Matched by object, not by id: if a plan has been loaded again as a new object, the old
        // card isn't reused and a further one is made and kept in _allTiles.
        foreach (var card in _allTiles)
            if (ReferenceEquals(card._activity, plan)) return card;
        if (_activityTemplate == null) return null;
        var copy = SceneObject.Instantiate(_activityTemplate, _hiddenTiles ?? SceneObject);
        copy.Name = "Plan " + plan._id;
        var made = copy.GetComponent<PanelActivity>();
        if (made == null)
        {
            Log.Error("ScreenActivities: the card template has no PanelActivity");
            // The copy is already in the scene by now, so it must be destroyed or it would remain
            // there without a card to manage it.
            HostObject.Destroy(copy);
            return null;
        }
        made.SetActivity(plan);
        // The collider's scroll view wins when both are set; the list's own is the fallback.
        if (made._forward != null) made._forward.ScrollView = _activityScrollCollider ?? _activityScrollView;
        _allTiles.Add(made);
        return made;
    }

    /// <summary>One type button per listed type, pooled by type.</summary>
    private void CreateFilters(List<EPlanTypes> types)
    {
        foreach (var button in _shownFilters)
        {
            Place(button, _hiddenTiles);
            button.Hide(0, true);
        }
        _shownFilters.Clear();
        foreach (var type in types)
        {
            var button = GetFilter(type);
            if (button == null) continue;
            _shownFilters.Add(button);
            Place(button, _filterGrid?.SceneObject);
            // The button comes back to the grid at full size, whatever scale it had when it was
            // put away.
            button.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        foreach (var button in _shownFilters) button.Show(0, true);
    }

    private ButtonActivityFilter? GetFilter(EPlanTypes type)
    {
        foreach (var button in _allFilters)
            if (button._eType == type) return button;
        if (_filterTemplate == null) return null;
        var copy = SceneObject.Instantiate(_filterTemplate, _hiddenTiles ?? SceneObject);
        copy.Name = "Filter " + type;
        var made = copy.GetComponent<ButtonActivityFilter>();
        if (made == null)
        {
            Log.Error("ScreenActivities: the filter template has no ButtonActivityFilter");
            HostObject.Destroy(copy);
            return null;
        }
        made.Init(type);
        // Subscribed here, where a button is made, and not in CreateFilters: a pooled button
        // passes through there at each set-up, and a second subscription would run the filter pass
        // twice per press.
        made._onClicked += ToggleFilterType;
        _allFilters.Add(made);
        return made;
    }

    private static void Place(Component item, SceneObject? parent)
    {
        // A missing parent leaves the item where it is, and an item already in place isn't
        // attached again. With keepWorld false it takes its local placement under the new parent.
        if (parent != null && item.SceneObject.Parent != parent) item.SceneObject.SetParent(parent, keepWorld: false);
    }

    // ---- filtering ----

    /// <summary>Status tab, type filter and search together decide which cards show.</summary>
    public void FilterContent()
    {
        // Stays up until the fade-in begins in FrameTick, or comes down at once when no card
        // matches the search.
        ShowHideWaiting(true);
        _searchMatches.Clear();
        var search = TramloFacade._pSearch;
        if (string.IsNullOrEmpty(search))
            foreach (var card in _shownTiles) _searchMatches.Add(card);
        else
        {
            // The text "Deep Sea" gives the terms "deep" and "sea"; what counts as a match is left
            // to the card.
            var terms = search.ToLowerInvariant().Split(' ');
            foreach (var card in _shownTiles)
                if (card.MatchesSearch(terms)) _searchMatches.Add(card);
        }
        // Holds the cards of the chosen types. With no type chosen it is empty, but the loop below
        // then doesn't consult it, so an empty filter lets every type through.
        _typeMatches.Clear();
        foreach (var card in _shownTiles)
            if (card._activity != null && _filterTypes.Contains(card._activity._eType)) _typeMatches.Add(card);

        _filterGridAlpha?.ResetToBeginning();
        if (_activityGridAlpha != null && HasActiveChild(_activityGrid)) _activityGridAlpha.ResetToBeginning();
        if (_searchMatches.Count == 0)
        {
            SetLocalText(_labelNoContent, LOCAL_PATH + LOCAL_NOCONTENT_SEARCH);
            ShowHideWaiting(false);
        }

        _shownTypes.Clear();
        var completed = 0;
        var notCompleted = 0;
        var shown = 0;
        foreach (var card in _shownTiles)
        {
            var plan = card._activity!;
            if (!string.IsNullOrEmpty(_filterStatus))
            {
                // Counted before any card is skipped, so the two totals cover the whole listing
                // whatever the type filter and the search hide. The choice of tabs below depends
                // on that.
                if (plan._eStatus == EPlanStatus.Completed) completed++;
                else notCompleted++;
                var fails = _filterStatus == FILTER_OUTSTANDING ? plan._eStatus == EPlanStatus.Completed : _filterStatus != plan._eStatus.ToString();
                if (fails)
                {
                    HideCard(card);
                    continue;
                }
            }
            // Noted after the status test but before the type and search tests: the buttons of
            // types not chosen stay visible, and the learner can add them to the filter.
            if (!_shownTypes.Contains(plan._eType)) _shownTypes.Add(plan._eType);
            if (_filterTypes.Count > 0 && !_typeMatches.Contains(card)) HideCard(card);
            else if (_searchMatches.Contains(card))
            {
                Place(card, _activityGrid?.SceneObject);
                card.Show(0, false);
                shown++;
            }
            else HideCard(card);
        }

        if (!string.IsNullOrEmpty(_filterStatus))
        {
            // With 3 completed and 0 other cards the state becomes COMPLETED; with 0 and 3 it
            // becomes OUTSTANDING. An empty list has both totals at zero, and the second test then
            // wins with OUTSTANDING.
            if (notCompleted == 0) _currentFilterState = eFilterState.COMPLETED;
            if (completed == 0)
            {
                _currentFilterState = eFilterState.OUTSTANDING;
                SetLocalText(_labelNoContent, LOCAL_PATH + LOCAL_NOCONTENT_COMPLETE);
            }
            // Lasts in the ALL state only, for example when a search hides all of 2 completed and
            // 2 outstanding cards; the other two states write the label again in the switch.
            if (shown == 0) SetLocalText(_labelNoContent, LOCAL_PATH + LOCAL_NOCONTENT_SEARCH);
        }
        if (_labelNoContent != null) _labelNoContent.SceneObject.SetActive(shown == 0 || _shownTiles.Count == 0);

        switch (_currentFilterState)
        {
            case eFilterState.COMPLETED:
                ShowFilterOptions(false, false, true);
                SetLocalText(_labelNoContent, LOCAL_PATH + LOCAL_NOCONTENT_COMPLETE);
                // The selected tab has no cards, so the other is selected and the whole pass runs
                // again. The nested pass finds _filterStatus already "Completed", so it goes on to
                // ShowTiles and doesn't switch again; returning here keeps ShowTiles from running
                // twice.
                if (_filterStatus == FILTER_OUTSTANDING)
                {
                    FilterByOption2();
                    return;
                }
                break;
            case eFilterState.OUTSTANDING:
                ShowFilterOptions(true, false, false);
                SetLocalText(_labelNoContent, LOCAL_PATH + LOCAL_NOCONTENT_OUTSTANDING);
                // The mirror case: the nested pass finds the status already Outstanding and ends
                // the switching after one step.
                if (_filterStatus != FILTER_OUTSTANDING)
                {
                    FilterByOption1();
                    return;
                }
                break;
            default:
                ShowFilterOptions(true, true, false);
                break;
        }
        ShowTiles();
        _activityScrollView?.SetDragAmount(0f, 0.5f);
    }

    private void HideCard(PanelActivity card)
    {
        // The card leaves the grid, so it takes no place in the next layout, but it stays in
        // _shownTiles for later filter passes.
        Place(card, _hiddenTiles);
        card.Hide(0, false);
    }

    /// <summary>The end of a filter pass: a new image queue, the card images numbered 1, 2, 3 over the shown activity cards, the type buttons of the shown types.</summary>
    private void ShowTiles()
    {
        // Cards whose queued image request is dropped with the old queue stop waiting and queue again below.
        foreach (var card in _allTiles) card.AbandonImageRequest();
        TramloFacade.Instance?.ResetTextureDownloads();
        var counter = 1;
        foreach (var card in _shownTiles)
        {
            if (!card._pIsShown) continue;
            // SetCardStyle returns how far to move on. If each card returns 1, four cards get 1,
            // 2, 3 and 1 again; a return of 0 gives the next card the same number.
            counter += card.SetCardStyle(counter);
            if (counter > MAX_CARD_STYLES) counter = 1;
        }
        foreach (var button in _shownFilters)
        {
            if (_shownTypes.Contains(button._eType))
            {
                // Brings the button's pressed look in line with _filterTypes, which matters after
                // a restore, when the types come from memory and not from a press.
                button.SetActive(_filterTypes.Contains(button._eType));
                button.Show(0, false);
            }
            else button.Hide(0, false);
        }
        // Raised last, once each card and button knows its new state; FrameTick starts the
        // fade-out from it.
        _setReset = true;
    }

    public void FilterByOption1() => SelectStatus(FILTER_OUTSTANDING, option1: true);

    public void FilterByOption2() => SelectStatus(nameof(EPlanStatus.Completed), option1: false);

    private void SelectStatus(string status, bool option1)
    {
        // A change of tab drops the type filter, since a type chosen under one status may have no
        // cards under the other.
        ResetFilterTypes();
        _filterStatus = status;
        _filterOption1?.SetActive(option1);
        _filterOption2?.SetActive(!option1);
        _filterOption3?.SetActive(!option1);
        FilterContent();
    }

    private void ResetFilterTypes()
    {
        foreach (var button in _shownFilters) button.SetActive(false);
        _filterTypes = new List<EPlanTypes>();
    }

    /// <summary>A type button's press: its type joins or leaves the type filter.</summary>
    public void ToggleFilterType(EPlanTypes eType, bool isActive)
    {
        // The membership tests keep a type from being listed twice, so a single removal is enough
        // to clear it.
        if (isActive && !_filterTypes.Contains(eType)) _filterTypes.Add(eType);
        else if (!isActive && _filterTypes.Contains(eType)) _filterTypes.Remove(eType);
        FilterContent();
    }

    /// <summary>The search box's submit: its text becomes the shared search text.</summary>
    public void OnSearchClicked()
    {
        // Without an input box the search becomes empty, which matches every card.
        TramloFacade._pSearch = _inputSearch?.Value ?? "";
        FilterContent();
    }

    private void ShowFilterOptions(bool option1, bool option2, bool option3)
    {
        if (_filterOption1 != null) _filterOption1.SceneObject.SetActive(option1);
        if (_filterOption2 != null) _filterOption2.SceneObject.SetActive(option2);
        if (_filterOption3 != null) _filterOption3.SceneObject.SetActive(option3);
    }

    // ---- memory of the list's place ----

    private string ScrollKey => (TramloFacade._pCurrentPlan?._id ?? DEFAULT_KEY) + _filterStatus;

    /// <summary>Saves the filters and the horizontal scroll position before a programme card opens its programme.</summary>
    public void SavePreviousSetup(PanelActivity currentActivity)
    {
        _previousFilterStatus = _filterStatus;
        _previousFilterTypes = new List<EPlanTypes>(_filterTypes);
        // ScrollKey is built from the plan open at this moment, so this must run before the opened
        // programme becomes the current plan, or the position is stored under the wrong list.
        _previousScrollPosition[ScrollKey] = _activityScrollView?.HorizontalValue ?? 0f;
    }

    public void ResetPlanSetup() => _currentPlanSetup = null;

    /// <summary>Sets the screen's own waiting marker.</summary>
    public void ShowHideWaiting(bool isWaiting)
    {
        // Without a panel the flag isn't set either, so FrameTick doesn't count the screen as busy
        // on its account.
        if (_waitingPanel == null) return;
        _waitingPanel.SetActive(isWaiting);
        _isWaitingActive = isWaiting;
    }

    // ---- back ----

    public void OnBackPressed()
    {
        // Two ways back: a programme inside another has its parent's plans fetched first and ends
        // in one of the two callbacks, while one without a parent returns to the top list with its
        // filters and place restored.
        if (_currentPlanSetup?._parentPlan is { } parent && TramloFacade.Instance is { } facade)
        {
            // The menu's overlay goes up before the request and is taken down by both callbacks; a
            // new way out of them must do the same or the screen stays blocked.
            ActivityLayers._pMenu?.ShowHideWaiting(true);
            facade.GetProgrammePlan(parent._id, OnBackSuccess, OnBackFailed, InternetCheckFacade._pIsOnline);
            return;
        }
        _doPrevious = true;
        Navigate(LINK_ACTIVITIES, false);
    }

    public void OnBackSuccess(APIRequest? request)
    {
        var reply = ServiceReply.Parse(request);
        TramloFacade.Log("OnProgrammePlan: " + ServiceReply.Message(reply));
        // Read again and not carried over from the request, because ResetPlanSetup may have
        // cleared the plan in the meantime; a missing parent is then handled as a failure.
        var parent = _currentPlanSetup?._parentPlan;
        if (reply == null || ServiceReply.IsRefusal(reply) || parent == null || TramloFacade.Instance is not { } facade)
        {
            BackFailed();
            return;
        }
        // The parent's plans must be built from the reply before the menu is told to open the
        // programme below.
        facade.CreateProgrammePlans(parent, reply);
        var menu = ActivityLayers._pMenu;
        menu?.ShowHideWaiting(false);
        menu?.OnProgrameClicked();
    }

    public void OnBackFailed(APIRequest? request) => BackFailed();

    /// <summary>The parent programme could not be had: back to the plan, with the overlay released here too.</summary>
    private void BackFailed()
    {
        TramloFacade.Log("Error gettting programe data");
        ActivityLayers._pMenu?.ShowHideWaiting(false);
        Navigate(LINK_ACTIVITIES, false);
    }

    // ---- each frame ----

    /// <summary>The end of the card grid's fade-out (bound to its tween): the settle check starts.</summary>
    public void EndFilterTypeAnim()
    {
        // Ignores a tween end that comes with no fade-out pending, such as that of the fade-in,
        // which plays on the same tween.
        if (!_setReset) return;
        if (_activityGridAlpha != null && HasActiveChild(_activityGrid)) _activityGridAlpha.PlayReverse();
        _setReset = false;
        _update = true;
    }

    protected override void FrameTick()
    {
        var menu = ActivityLayers._pMenu;
        // The stages are checked here before Settle can raise them and _setReset is handled near
        // the end, so a stage raised in one frame is acted on in the next and the scene has a
        // frame to catch up.
        if (_activityReset && _activityGridAlpha != null)
        {
            _activityReset = false;
            // Raised again for as long as a visible card waits for its image, so the check repeats
            // each frame and the cards fade in together.
            if (AnyShownCardWaits()) _activityReset = true;
            else
            {
                ShowHideWaiting(false);
                _activityGridAlpha.Enabled = true;
                _activityGridAlpha.PlayForward();
            }
        }
        if (_filterTypeReset)
        {
            _filterGrid?.Reposition();
            if (_filterGridAlpha != null)
            {
                _filterGridAlpha.Enabled = true;
                _filterGridAlpha.PlayForward();
            }
            _filterTypeReset = false;
        }
        // Layout comes first: Settle clears _update when it raises _reset, and a new refresh in
        // between still gets its own settle check in a later frame.
        if (_reset) Layout();
        else if (_update) Settle(menu);

        if (ActivityLayers._pViewer is { _pDoReset: true } viewer)
        {
            TramloFacade.Instance?.PostAttempts();
            viewer.OnActivityReset();
        }

        // Two markers count as busy: the menu's overlay and this screen's own waiting panel.
        var busy = menu?._pIsWaitingActive == true || _isWaitingActive;
        var online = InternetCheckFacade._pIsOnline;
        BlockWhileBusy(busy, online);
        var isProgramme = ListType == EActivityType.PROGRAMME;
        if (_buttonBack != null)
        {
            // Compared before it is set, so the scene object is touched when the state changes and
            // not in every frame.
            if (_buttonBack.SceneObject.ActiveSelf != isProgramme) _buttonBack.SceneObject.SetActive(isProgramme);
            // Held back by the menu's overlay alone; while just this screen's own images are
            // loading, the learner can still leave.
            var enabled = menu?._pIsWaitingActive != true && isProgramme;
            if (_buttonBack.IsEnabled != enabled) _buttonBack.IsEnabled = enabled;
        }
        if (_back.Held()) OnBackPressed();
        // The marker should be the opposite of online, so equal values mean that it is out of
        // date.
        if (_workingOffline != null && _workingOffline.ActiveSelf == online) _workingOffline.SetActive(!online);
        if (_setReset)
        {
            if (_filterGridAlpha != null && HasActiveChild(_filterGrid))
            {
                _filterGridAlpha.Enabled = true;
                _filterGridAlpha.PlayReverse();
            }
            if (_activityGridAlpha != null && HasActiveChild(_activityGrid))
            {
                _activityGridAlpha.Enabled = true;
                _activityGridAlpha.PlayReverse();
            }
            else EndFilterTypeAnim();
        }
        base.FrameTick();
    }

    /// <summary>The layout frame: grids laid out, the scroll position reset or restored, the card images started.</summary>
    private void Layout()
    {
        // Anchors would pull the grid back to its anchored place; once they are removed IsAnchored
        // is false, and later layouts skip this.
        if (_activityGridWidget is { IsAnchored: true } widget) widget.RemoveAnchors();
        _activityGrid?.Reposition();
        _activityScrollView?.UpdatePosition();
        _activityScrollView?.ResetPosition();
        // Comes after the grid is laid out and the view reset, since a reset afterwards would undo
        // the restored position. SetupScreen has already restored _filterStatus, so ScrollKey is
        // the one the position was saved under.
        if (_doPrevious && _previousScrollPosition.TryGetValue(ScrollKey, out var saved))
        {
            _activityScrollView?.SetDragAmount(saved, 0.5f);
            _doPrevious = false;
        }
        _reset = false;
        TramloFacade.Instance?.NextTextureToGet();
    }

    /// <summary>The settle check: every card and type button has finished its show or hide.</summary>
    private void Settle(IActivityMenu? menu)
    {
        // Starts from "all settled" and withdraws what a mismatch disproves. An item is settled
        // when the state it was asked for equals its scene object's active flag, so one still
        // animating out counts as unfinished.
        _activityReset = _filterTypeReset = _reset = true;
        foreach (var card in _allTiles)
            if (card._pIsShown != card.SceneObject.ActiveSelf)
            {
                // Unsettled cards hold back layout and their own fade-in, but the type buttons may
                // fade in already.
                _activityReset = false;
                _reset = false;
                break;
            }
        foreach (var button in _allFilters)
            if (button._pIsShown != button.SceneObject.ActiveSelf)
            {
                _filterTypeReset = false;
                _reset = false;
                // Leaves with _update still true, so the check runs again in the next frame.
                return;
            }
        _update = !_reset;
        if (_reset) menu?.ShowHideWaiting(false);
    }

    /// <summary>Only the shown cards' images hold the fade-in back.</summary>
    private bool AnyShownCardWaits()
    {
        foreach (var card in _shownTiles)
            if (card._pIsShown && card._pIsWaiting) return true;
        return false;
    }

    private static bool HasActiveChild(Component? grid)
    {
        // Looks at the grid's direct children and their own active flag; a grid that holds nothing
        // but inactive items counts as empty and isn't faded.
        if (grid == null) return false;
        var children = grid.SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) return true;
        return false;
    }

    private static string Localise(string key) => LocalisationFacade.Instance.GetString(key) ?? "";
}

/*
 * Shows the child plans of the facade's current plan as cards, narrowed by status, type and search
 * words. Each show rebuilds cards and type buttons in SetupScreen, which ends in ResetScreen; that
 * refreshes the cards and passes through FilterContent to ShowTiles. Search and type buttons enter
 * at ResetScreen, the status tabs at FilterContent. The final layout is left to FrameTick, which
 * works off the flags _reset, _firstTime and _update over the next frames. Going back requests the
 * parent programme from the service, or moves to the activity list when there is no parent.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The open programme's activities as cards, with two status tabs, one type button per type
/// present (every type starts switched into the filter) and a search box of its own. Unlike the
/// list screen it makes its cards and buttons afresh at each show, animates cards in and out, and
/// refreshes itself after every completed flow move.
/// </summary>
public class ScreenProgramme : ProjectScreenBase
{
    public const int MAX_CARD_STYLES = 3;
    public const string FILTER_OUTSTANDING = ScreenActivities.FILTER_OUTSTANDING;
    public const string LINK_ACTIVITIES = ScreenActivities.LINK_ACTIVITIES;

    // ---- scene references ----
    public UiGrid? _activityGrid;
    public SceneObject? _activityTemplate;
    public UiScrollView? _activityScrollView;
    public UiGrid? _filterGrid;
    public SceneObject? _filterTemplate;
    public UiScrollView? _filterScrollView;
    public ButtonTab? _filterOption1;
    public ButtonTab? _filterOption2;
    public UiInput? _inputSearch;
    public UiLabel? _labelTitle;
    public SceneObject? _workingOffline;
    public UiButton? _buttonBack;

    // ---- state ----
    private readonly List<PanelActivity> _allTiles = new();
    /// <summary>
    /// The cards that pass the filters, rebuilt from _allTiles by FilterContent; FrameTick compares
    /// each card's active state with membership here.
    /// </summary>
    private readonly List<PanelActivity> _shownTiles = new();
    private readonly List<ButtonActivityFilter> _typeFilters = new();
    /// <summary>
    /// The types let through at present, without duplicates. Switching a type off removes it here
    /// while its button stays in _typeFilters.
    /// </summary>
    private readonly List<EPlanTypes> _filterTypes = new();
    /// <summary>
    /// Holds either FILTER_OUTSTANDING, which stands for more than one status, or the exact name of
    /// an EPlanStatus member.
    /// </summary>
    private string _filterStatus = FILTER_OUTSTANDING;
    private string _filterSearch = "";
    /// <summary>
    /// The plan whose parent the back key leads to. It is kept from the last show, so back does not
    /// depend on what the facade has open by then.
    /// </summary>
    private TramloPlan? _currentPlanSetup;
    /// <summary>
    /// Steps of one refresh: _reset asks for a grid layout, _firstTime for a scroll reset on the
    /// frame after it, and _update for one more layout once the cards have finished showing and
    /// hiding.
    /// </summary>
    private bool _firstTime, _reset, _update;
    private Action? _onLocationChange;

    public IReadOnlyList<PanelActivity> _pAllTiles => _allTiles;
    public IReadOnlyList<PanelActivity> _pShownTiles => _shownTiles;
    public IReadOnlyList<ButtonActivityFilter> _pTypeFilters => _typeFilters;
    public IReadOnlyList<EPlanTypes> _pFilterTypes => _filterTypes;
    public string _pFilterStatus => _filterStatus;
    public string _pFilterSearch => _filterSearch;
    public bool _pIsRefreshing => _firstTime || _reset || _update;
    public static EPlanStatus _pOptionCompleted => EPlanStatus.Completed;
    public static EPlanAvailablity _pOptionAvailability => EPlanAvailablity.NotAvailable;

    protected override void OnCreated()
    {
        base.OnCreated();
        _onLocationChange = OnLocationChange;
        ScreenFacade._onLocationChangeComplete += _onLocationChange;
    }

    // A destroyed screen stops listening: the event is class-wide.
    protected override void OnTeardown()
    {
        if (_onLocationChange != null) ScreenFacade._onLocationChangeComplete -= _onLocationChange;
        base.OnTeardown();
    }

    /// <summary>
    /// Refreshes and filters the existing cards only; plans added since the last show get no card
    /// until SetupScreen runs again.
    /// </summary>
    public void OnLocationChange() => ResetScreen();

    /// <summary>The device back key, counted once it has been up since the show.</summary>
    private readonly BackKey _back = new();

    /// <summary>
    /// The status goes back to outstanding before SetupScreen, because that call already filters by
    /// it. The search text is not touched, so the last one submitted still applies.
    /// </summary>
    public override void OnShowScreen()
    {
        _back.Reset();
        if (TramloFacade._pCurrentPlan is { } open)
        {
            Log.Info("Show current plan: " + open._name);
            SetText(_labelTitle, open._name);
        }
        // ScreenProfile raises this flag when it deletes the downloaded content; it is lowered
        // here once read.
        if (GlobalDefines.CLEAR_CACHE)
        {
            _currentPlanSetup = null;
            GlobalDefines.CLEAR_CACHE = false;
        }
        _filterStatus = FILTER_OUTSTANDING;
        _filterOption1?.SetActive(true);
        _filterOption2?.SetActive(false);
        SetupScreen();
        _activityScrollView?.ResetPosition();
        _activityScrollView?.UpdatePosition();
        _currentPlanSetup = TramloFacade._pCurrentPlan;
        base.OnShowScreen();
        _filterGrid?.RepositionAtNextUpdate();
        _reset = true;
    }

    public override void OnExitScreen()
    {
        base.OnExitScreen();
        if (_activityGrid == null) return;
        // Cards that were filtered out are inactive, so they must be included or their textures
        // would stay loaded. The cards themselves live on until the next SetupScreen.
        foreach (var card in _activityGrid.SceneObject.GetComponentsInChildren<PanelActivity>(includeInactive: true)) card.UnloadTexture();
    }

    private void SetupScreen()
    {
        _activityScrollView?.ResetPosition();
        // With no open plan, or one whose children are null, the cards and buttons already made
        // stay as they are.
        if (TramloFacade._pCurrentPlan is { _plans: { } children })
        {
            foreach (var card in _allTiles)
                if (card.IsAlive()) HostObject.Destroy(card.SceneObject);
            _allTiles.Clear();
            _activityGrid?.Reposition();
            // Collects each type once, in the order first met, which sets the order of the
            // buttons: plans of types X, Y, X give two buttons, X then Y.
            var types = new List<EPlanTypes>();
            if (_activityTemplate != null && _activityGrid != null)
                foreach (var plan in children.Values.ToArray())
                {
                    var copy = SceneObject.Instantiate(_activityTemplate, _activityGrid.SceneObject);
                    copy.Name = "Plan " + plan._id;
                    if (copy.GetComponent<PanelActivity>() is not { } card)
                    {
                        HostObject.Destroy(copy);
                        continue;
                    }
                    card.SetActivity(plan);
                    if (card._forward != null) card._forward.ScrollView = _activityScrollView;
                    _allTiles.Add(card);
                    if (!types.Contains(plan._eType)) types.Add(plan._eType);
                }
            foreach (var button in _typeFilters)
                if (button.IsAlive()) HostObject.Destroy(button.SceneObject);
            _filterGrid?.Reposition();
            _typeFilters.Clear();
            _filterTypes.Clear();
            if (_filterTemplate != null && _filterGrid != null)
                foreach (var type in types)
                {
                    var copy = SceneObject.Instantiate(_filterTemplate, _filterGrid.SceneObject);
                    copy.Name = "Filter " + type;
                    if (copy.GetComponent<ButtonActivityFilter>() is not { } button)
                    {
                        HostObject.Destroy(copy);
                        continue;
                    }
                    button.Init(type);
                    // Subscribed on a fresh copy at each show, so one press never reaches the
                    // screen twice.
                    button._onClicked += ToggleFilterType;
                    copy.Transform.LocalScale = System.Numerics.Vector3.One;
                    // A type enters the filter only together with its button; a type that got no
                    // button is absent here, and FilterContent leaves its cards out.
                    _filterTypes.Add(type);
                    _typeFilters.Add(button);
                }
        }
        ResetScreen();
    }

    /// <summary>Lays the buttons out, refreshes every card and filters again (with a user, an open programme and its children).</summary>
    public void ResetScreen()
    {
        _filterGrid?.Reposition();
        _activityScrollView?.ResetPosition();
        if (TramloFacade._pCurrentUser != null && TramloFacade._pCurrentPlan is { _plans: not null })
        {
            foreach (var card in _allTiles)
                if (card.IsAlive()) card.RefreshActivity();
            FilterContent();
        }
        // Raised even when nothing was filtered, so the layout steps in FrameTick run after every
        // call.
        _reset = true;
        _update = true;
    }

    /// <summary>
    /// Rebuilds _shownTiles from scratch: a card must pass status, search and type alike. Dead
    /// cards and cards without an activity are skipped.
    /// </summary>
    private void FilterContent()
    {
        // "Fire Safety" becomes the terms "fire" and "safety"; an empty search gives null, which
        // skips the search test altogether.
        string[]? terms = string.IsNullOrEmpty(_filterSearch) ? null : _filterSearch.ToLowerInvariant().Split(' ');
        _shownTiles.Clear();
        foreach (var card in _allTiles)
        {
            if (!card.IsAlive() || card._activity is not { } plan) continue;
            var status = plan._eStatus;
            // Outstanding lets through every status but Completed; any other filter text must
            // equal the status name.
            var passes = string.IsNullOrEmpty(_filterStatus) || (_filterStatus == FILTER_OUTSTANDING ? status != EPlanStatus.Completed : _filterStatus == status.ToString());
            if (!passes) continue;
            if (terms != null && !card.MatchesSearch(terms)) continue;
            if (!_filterTypes.Contains(plan._eType)) continue;
            _shownTiles.Add(card);
        }
        ShowTiles();
    }

    private void ShowTiles()
    {
        var counter = 1;
        foreach (var card in _allTiles)
        {
            if (!card.IsAlive()) continue;
            if (_shownTiles.Contains(card))
            {
                card.Show(0, true);
                // The counter advances by what SetCardStyle returns and wraps past
                // MAX_CARD_STYLES. With a return of 1 per card, the shown cards get 1, 2, 3, 1;
                // hidden cards use up no style, so the pattern stays unbroken on screen.
                counter += card.SetCardStyle(counter);
            }
            else card.Hide(0, true);
            if (counter > MAX_CARD_STYLES) counter = 1;
        }
        _reset = true;
    }

    public void FilterByOption1()
    {
        _filterStatus = FILTER_OUTSTANDING;
        _filterOption1?.SetActive(true);
        _filterOption2?.SetActive(false);
        FilterContent();
    }

    public void FilterByOption2()
    {
        // Must be the enum member's own name, since FilterContent compares it with
        // status.ToString().
        _filterStatus = nameof(EPlanStatus.Completed);
        _filterOption1?.SetActive(false);
        _filterOption2?.SetActive(true);
        FilterContent();
    }

    /// <summary>A type button's press: the type joins the filter or one entry of it leaves.</summary>
    public void ToggleFilterType(EPlanTypes eType, bool isActive)
    {
        // The Contains test keeps the list free of duplicates, so removing one entry is enough to
        // switch a type off.
        if (isActive && !_filterTypes.Contains(eType)) _filterTypes.Add(eType);
        else if (!isActive && _filterTypes.Contains(eType)) _filterTypes.Remove(eType);
        ResetScreen();
    }

    /// <summary>
    /// Typed text takes effect only here, not while typing. An empty or missing input clears the
    /// search.
    /// </summary>
    public void OnSearchClicked()
    {
        _filterSearch = _inputSearch?.Value ?? "";
        ResetScreen();
    }

    /// <summary>
    /// Until the next show sets the plan again, back then leads to the activity list.
    /// </summary>
    public void ResetPlanSetup() => _currentPlanSetup = null;

    public void OnBackPressed()
    {
        if (_currentPlanSetup?._parentPlan is not { } parent || TramloFacade.Instance is not { } facade)
        {
            Navigate(LINK_ACTIVITIES, false);
            return;
        }
        // Both callbacks, OnBackSuccess and OnBackFailed, have to release this overlay; a new way
        // out of either must do so too.
        ActivityLayers._pMenu?.ShowHideWaiting(true);
        facade.GetProgrammePlan(parent._id, OnBackSuccess, OnBackFailed, InternetCheckFacade._pIsOnline);
    }

    public void OnBackSuccess(APIRequest? request)
    {
        var reply = ServiceReply.Parse(request);
        TramloFacade.Log("OnProgrammePlan: " + ServiceReply.Message(reply));
        var menu = ActivityLayers._pMenu;
        // Read when the reply arrives, not when it was requested: if ResetPlanSetup ran in
        // between, the parent is null and the move goes to the activity list.
        var parent = _currentPlanSetup?._parentPlan;
        if (reply == null || ServiceReply.IsRefusal(reply) || parent == null || TramloFacade.Instance is not { } facade)
        {
            TramloFacade.Log("Error gettting programe data");
            Navigate(LINK_ACTIVITIES, false);
            menu?.ShowHideWaiting(false);
            return;
        }
        // Has to come before OnProgrameClicked, which only moves to the programme screen and loads
        // nothing itself.
        facade.CreateProgrammePlans(parent, reply);
        menu?.ShowHideWaiting(false);
        menu?.OnProgrameClicked();
    }

    /// <summary>The parent programme could not be had: back to the plan, the overlay released as well.</summary>
    public void OnBackFailed(APIRequest? request)
    {
        TramloFacade.Log("Error gettting programe data");
        ActivityLayers._pMenu?.ShowHideWaiting(false);
        Navigate(LINK_ACTIVITIES, false);
    }

    protected override void FrameTick()
    {
        // Stands above the _reset block on purpose: the flag raised there is seen one frame later,
        // when the scroll view can measure the grid as laid out.
        if (_firstTime)
        {
            _activityScrollView?.UpdatePosition();
            _activityScrollView?.ResetPosition();
            _firstTime = false;
        }
        // After ResetScreen, frame 1 lays out the grids and frame 2 resets the scroll and checks
        // the cards. If they have settled, frame 3 lays out again and frame 4 resets the scroll a
        // last time.
        if (_reset)
        {
            _filterGrid?.Reposition();
            _activityGrid?.Reposition();
            _firstTime = true;
            _reset = false;
        }
        else if (_update)
        {
            // Settled means each live card is active exactly when it is in _shownTiles; a card
            // still animating out keeps _update raised for another frame.
            var settled = true;
            foreach (var card in _allTiles)
                if (card.IsAlive() && card.SceneObject.ActiveSelf != _shownTiles.Contains(card)) { settled = false; break; }
            if (settled)
            {
                _reset = true;
                _update = false;
            }
        }
        if (ActivityLayers._pViewer is { _pDoReset: true } viewer)
        {
            TramloFacade.Instance?.PostAttempts();
            ResetScreen();
            viewer.OnActivityReset();
        }
        var busy = ActivityLayers._pMenu?._pIsWaitingActive == true;
        var online = InternetCheckFacade._pIsOnline;
        BlockWhileBusy(busy, online);
        if (_back.Held()) OnBackPressed();
        // Equal values mean the notice is wrong, for example active while online, so SetActive is
        // called only on a change.
        if (_workingOffline != null && _workingOffline.ActiveSelf == online) _workingOffline.SetActive(!online);
        base.FrameTick();
    }
}

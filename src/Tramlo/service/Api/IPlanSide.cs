namespace Tramlo.Service;

/// <summary>
/// What the attempts posting asks of the facade's plan side once a posting has ended: bring the
/// plan (and the open programme) up to date from the service after a success, or show them from
/// their cache files after a failure. <see cref="TramloFacade"/> implements it.
/// </summary>
public interface IPlanSide
{
    /// <summary>Whether a programme is open (its children are what the app shows).</summary>
    bool _pHasOpenProgramme { get; }

    void ResyncData(bool force);
    void ResyncProgrammeData(bool force);
    void GetPlanData(bool force);
    void GetProgrammeData(bool force);
}

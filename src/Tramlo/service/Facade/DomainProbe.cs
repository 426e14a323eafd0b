using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>How probing an access code on the service domains ended.</summary>
public enum EProbeResult
{
    /// <summary>A domain answered a configuration that lets the app run; it is now the current one.</summary>
    Found = 0,
    /// <summary>The organisation's configuration says "TmAppMin" above 1: this app must not run.</summary>
    KillSwitch = 1,
    /// <summary>A domain answered with a refusal ("Message"), whose text the probe reports.</summary>
    Refused = 2,
    /// <summary>A domain answered with a text that is not a JSON object.</summary>
    NotJson = 3,
    /// <summary>No domain answered (or the code is empty or no host-name label).</summary>
    NotFound = 4,
}

/// <summary>What a probe found: the result, the domain that answered, its configuration reply, and a refusal's text.</summary>
public sealed record ProbeOutcome(EProbeResult Result, string? Domain, APIRequest? Reply, string Message);

/// <summary>
/// Finds the service domain of an access code: asks the configuration of the code on service domains
/// 1, 2 and 3 (through <see cref="TramloFacade.GetVersion"/>) and takes the first domain in that order
/// that answers, once every domain before it has failed; that domain becomes current, with its own
/// configuration. At once (the access-code screen: all three asked together, answers judged in domain
/// order) or in turn (the start-up screen: the next domain asked only when the one before failed).
/// The answer is judged as the start screens do: not JSON, a refusal, the kill switch, or found.
/// </summary>
public sealed class DomainProbe
{
    private readonly TramloFacade _facade;
    private readonly string _code;
    private readonly bool _inTurn;
    private readonly Action<ProbeOutcome> _onDone;
    private readonly string[] _domains;
    private readonly APIRequest?[] _replies;
    private readonly bool[] _ended;
    private bool _reported;

    private DomainProbe(TramloFacade facade, string code, bool inTurn, Action<ProbeOutcome> onDone)
    {
        _facade = facade;
        _code = code;
        _inTurn = inTurn;
        _onDone = onDone;
        _domains = new[] { GlobalDefines.API_DOMAIN_1, GlobalDefines.API_DOMAIN_2, GlobalDefines.API_DOMAIN_3 };
        _replies = new APIRequest?[_domains.Length];
        _ended = new bool[_domains.Length];
    }

    /// <summary>Probes the code; <paramref name="onDone"/> runs once, on the main thread, with the outcome.</summary>
    public static void Start(TramloFacade facade, string accessCode, bool inTurn, Action<ProbeOutcome> onDone)
    {
        var probe = new DomainProbe(facade, accessCode ?? "", inTurn, onDone);
        if (inTurn) probe.Ask(0);
        else
            for (var i = 0; i < probe._domains.Length && !probe._reported; i++) probe.Ask(i);
    }

    private void Ask(int index) =>
        _facade.GetVersion(_code, _domains[index], request => Ended(index, request), _ => Ended(index, null), true);

    private void Ended(int index, APIRequest? reply)
    {
        if (_reported) return;
        _ended[index] = true;
        _replies[index] = reply;
        for (var i = 0; i < _domains.Length; i++)
        {
            if (!_ended[i])
            {
                if (_inTurn && i == index + 1) Ask(i);
                return;
            }
            if (_replies[i] is { } answer)
            {
                Report(Judge(i, answer));
                return;
            }
        }
        Report(new ProbeOutcome(EProbeResult.NotFound, null, null, ""));
    }

    private ProbeOutcome Judge(int index, APIRequest answer)
    {
        var domain = _domains[index];
        _facade.SetCurrentDomain(_code, domain, true);
        var text = answer._pResponseString ?? "";
        var reply = text.StartsWith('{') ? ServiceReply.Parse(text) : null;
        if (reply == null) return new ProbeOutcome(EProbeResult.NotJson, domain, answer, "");
        if (ServiceReply.IsRefusal(reply)) return new ProbeOutcome(EProbeResult.Refused, domain, answer, ServiceReply.Message(reply));
        if (reply.TryGetInt(GlobalDefines.KEY_MIN_VERSION, 0) > 1) return new ProbeOutcome(EProbeResult.KillSwitch, domain, answer, "");
        return new ProbeOutcome(EProbeResult.Found, domain, answer, "");
    }

    private void Report(ProbeOutcome outcome)
    {
        _reported = true;
        TramloFacade.Log("Probe of the access code: " + outcome.Result + (outcome.Domain != null ? " on " + outcome.Domain : ""));
        _onDone(outcome);
    }
}

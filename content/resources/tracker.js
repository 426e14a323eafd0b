// The page side of the app's web-view messages. A page records where the learner is, what it
// wants to keep and how far the learner got, and hands them to the app when the session ends by
// navigating to the app's own scheme. The app seeds a launch by appending
// tracker.setLocation('...'), tracker.setData('...') and tracker.setStatus('...') lines to this file.
var tracker = (function () {
  var SCHEME = 'marlet://activity?wvAct=';
  var startedAt = Date.now();
  var state = { location: '', data: '', status: 'Incomplete' };
  var listeners = [];
  var ended = false;
  var STATUSES = ['NotAttempted', 'Outstanding', 'Incomplete', 'Completed'];

  function send(action, members) {
    var address = SCHEME + encodeURIComponent(action);
    for (var name in members) {
      if (Object.prototype.hasOwnProperty.call(members, name)) {
        // Values are percent-encoded, so "&", "=" and "%" in them cannot split the message.
        address += '&' + name + '=' + encodeURIComponent(String(members[name]));
      }
    }
    window.location.href = address;
  }

  function changed() {
    for (var i = 0; i < listeners.length; i++) listeners[i](state);
  }

  return {
    setLocation: function (location) { state.location = location == null ? '' : String(location); changed(); },
    setData: function (data) { state.data = data == null ? '' : String(data); changed(); },
    setStatus: function (status) {
      // A status only rises, as the app's plan does.
      if (STATUSES.indexOf(status) > STATUSES.indexOf(state.status)) { state.status = status; changed(); }
    },
    getLocation: function () { return state.location; },
    getData: function () { return state.data; },
    getStatus: function () { return state.status; },
    onChange: function (listener) { listeners.push(listener); },
    // Seconds since the page loaded, as a decimal number.
    duration: function () { return ((Date.now() - startedAt) / 1000).toFixed(3); },
    init: function () {
      send('init', { wvRatio: window.devicePixelRatio || 1, wvWidth: window.innerWidth, wvHeight: window.innerHeight });
    },
    reportError: function (text) { send('error', { wvError: text }); },
    endSession: function () {
      if (ended) return;
      ended = true;
      send('close', { wvLocation: state.location, wvStatus: state.status, wvData: state.data, wvDuration: tracker.duration() });
    }
  };
})();

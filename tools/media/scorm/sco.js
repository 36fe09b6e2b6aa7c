// A SCORM 1.2 content object: finds the runtime the launching page provides and reports completion.
var scoApi = null;
/**
 * Set by the first scoFinish, so a later call, for example after scoComplete, does not send
 * LMSFinish again.
 */
var scoFinished = false;

function scoFindApi(win) {
  // Climbs the parent frames; the top window is its own parent, so the search moves to its opener.
  // Stops after ten windows.
  for (var hops = 0; win && hops < 10; hops++) {
    if (win.API) return win.API;
    if (win.parent && win.parent !== win) { win = win.parent; continue; }
    win = win.opener;
  }
  return null;
}

function scoShow(text) {
  var el = document.getElementById("status");
  if (el) el.textContent = text;
}

function scoStart() {
  scoApi = scoFindApi(window);
  if (!scoApi) { scoShow("No learning runtime found"); return; }
  scoApi.LMSInitialize("");
  // Just a first visit becomes "incomplete"; a status already recorded, such as "completed", is
  // left alone.
  if (scoApi.LMSGetValue("cmi.core.lesson_status") === "not attempted") {
    scoApi.LMSSetValue("cmi.core.lesson_status", "incomplete");
  }
  scoShow("In progress");
}

function scoComplete(score) {
  if (!scoApi) return;
  scoApi.LMSSetValue("cmi.core.score.raw", String(score));
  scoApi.LMSSetValue("cmi.core.score.min", "0");
  scoApi.LMSSetValue("cmi.core.score.max", "100");
  scoApi.LMSSetValue("cmi.core.lesson_status", "completed");
  scoApi.LMSCommit("");
  scoFinish();
  scoShow("Completed with score " + score);
}

function scoFinish() {
  if (!scoApi || scoFinished) return;
  scoFinished = true;
  scoApi.LMSFinish("");
}

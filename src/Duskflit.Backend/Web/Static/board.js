// Keeps the board fresh without a reload: every few seconds the page's rows are fetched again and redrawn.
// Texts are set as text, never as markup: player names are whatever players typed.
(function () {
  "use strict";
  var table = document.getElementById("board");
  // Leaving here starts no timer, so a page without the table, or a browser without fetch, keeps
  // the rows it was served with.
  if (!table || !window.fetch) return;
  var page = table.getAttribute("data-page") || "1";
  var marked = table.getAttribute("data-player") || "";
  var body = document.getElementById("rows");
  var empty = document.getElementById("empty");
  var updated = document.getElementById("updated");
  var everyMs = 5000;

  function cell(cls) {
    var td = document.createElement("td");
    if (cls) td.className = cls;
    return td;
  }

  function row(r) {
    var tr = document.createElement("tr");
    tr.id = "p-" + r.id;
    // The hash is read again on each redraw, so following a #p- link moves the mark at the next
    // refresh. The first test is strict: an id has to arrive as a string to equal the attribute's
    // text.
    if (r.id === marked || location.hash === "#p-" + r.id) tr.className = "marked";
    var rank = cell("rank"); rank.textContent = r.rank.toLocaleString("en-US");
    var pic = cell("pic");
    if (r.picture) {
      var img = document.createElement("img");
      img.src = r.picture; img.alt = ""; img.width = 40; img.height = 40;
      pic.appendChild(img);
    } else {
      var initial = document.createElement("span");
      initial.className = "initial";
      initial.setAttribute("aria-hidden", "true");
      // Array.from splits by code point, so a name starting with an emoji isn't cut in half; an
      // empty name gives "?".
      initial.textContent = (Array.from(r.name)[0] || "?").toUpperCase();
      pic.appendChild(initial);
    }
    var name = cell("name");
    var link = document.createElement("a");
    link.href = "/players/" + encodeURIComponent(r.id);
    link.textContent = r.name;
    name.appendChild(link);
    var score = cell("score"); score.textContent = r.score.toLocaleString("en-US");
    if (r.verified) {
      var check = document.createElement("span");
      check.className = "verified";
      check.title = "Verified: the service played this run back to its score";
      check.textContent = "\u2713";
      score.appendChild(check);
    }
    tr.append(rank, pic, name, score);
    return tr;
  }

  function refresh() {
    // The next round is timed only once this one has succeeded or failed, so requests never
    // overlap and a slow answer stretches the interval beyond five seconds.
    fetch("/leaderboard/rows?page=" + encodeURIComponent(page), { cache: "no-store", credentials: "omit" })
      .then(function (res) { if (!res.ok) throw new Error(res.status); return res.json(); })
      .then(function (data) {
        // Rows are built off the page and swapped in at once. If one of them throws, the old rows
        // stay, since replaceChildren hasn't run yet.
        var rows = document.createDocumentFragment();
        data.rows.forEach(function (r) { rows.appendChild(row(r)); });
        body.replaceChildren(rows);
        if (empty) empty.hidden = data.rows.length > 0;
        var at = new Date(data.updated);
        updated.dateTime = data.updated;
        updated.textContent = at.toLocaleTimeString();
      })
      .catch(function () { /* the next round tries again */ })
      .finally(function () { setTimeout(refresh, everyMs); });
  }

  setTimeout(refresh, everyMs);
})();

/*
 * Holds the console's two HTML documents as constant strings that OperatorApi sends unchanged:
 * Login to a browser without the token, Html to one that has it. Both are plain raw literals, so
 * the braces and ${...} in the script reach the browser as written; making them interpolated
 * strings would change their meaning. Paths, JSON property names and form field names are spelled
 * out in the text and must match the routes in OperatorApi, as the compiler checks none of them.
 */
namespace Tovalia.Server.Operator;

/// <summary>
/// The console's page: one HTML document whose script polls the JSON routes. Player names and chat come from
/// players, so the script only ever sets them as text, never as markup.
/// </summary>
public static class OperatorPage
{
    /// <summary>
    /// Sent by the access gate as the body of a 401 answer to a GET of /operator. It needs no
    /// script: the browser posts the field named "token" as a form to /operator/login, which looks
    /// it up by that name. A right token sets the cookie and redirects to the console; a wrong one
    /// gets a bare 401 without this form.
    /// </summary>
    public const string Login = """
        <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Tovalia operator console</title></head>
        <body style="font-family:sans-serif;margin:3em">
        <h1>Tovalia operator console</h1><p>The operator token is in the server's operator settings file.</p>
        <form method="post" action="/operator/login"><input type="password" name="token" placeholder="operator token" size="70" autofocus>
        <button type="submit">Enter</button></form></body></html>
        """;

    /// <summary>
    /// Each refresh awaits overview first, since map centres on the first player when no row was
    /// clicked; map, chat and moderation then run together. A failure shows in mresult and the
    /// 3-second timer tries again. With radius 40 the map is 81 tiles wide, so the 486-pixel canvas
    /// gives 6 pixels a tile, and py puts the northernmost row, m.y + 40, at pixel 0. Tile ids 0 to
    /// 16 use the palette; others get a computed hue, so id 20 gives 940 % 360 = 220. Click
    /// handlers rely on table row i being players[i].
    /// </summary>
    public const string Html = """
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Tovalia operator console</title>
        <style>
        @font-face{font-family:"Noto Sans JP";src:url("/operator/font.ttf") format("truetype")}
        body{font-family:sans-serif,"Noto Sans JP";margin:0;background:#1d2228;color:#e4e8ec}
        header{padding:.6em 1em;background:#2c343c;display:flex;flex-wrap:wrap;gap:.4em 2em;align-items:baseline}
        header h1{font-size:1.2em;margin:0} main{display:grid;grid-template-columns:auto 1fr;gap:1em;padding:1em}
        section{background:#262d34;padding:.6em .8em;border-radius:6px} h2{font-size:1em;margin:.2em 0 .5em}
        table{border-collapse:collapse;width:100%;font-size:.9em} td,th{padding:2px 6px;text-align:left;border-bottom:1px solid #39424b}
        #chat{height:14em;overflow:auto;font-size:.9em} input,button{font:inherit} .num{font-weight:bold;color:#9fd3ff}
        .sw{display:inline-block;width:.8em;height:.8em;margin-right:.3em;vertical-align:middle}
        #map{image-rendering:pixelated;background:#123;border:1px solid #39424b} a{color:#9fd3ff}
        </style></head>
        <body>
        <header><h1>Tovalia operator console</h1>
          <span>this silo <span id="silo" class="num">…</span></span>
          <span>sessions <span id="sessions" class="num">0</span></span>
          <span>regions active <span id="regions" class="num">0</span></span>
          <span>tick p99 <span id="tick" class="num">0</span> ms</span>
          <span>queue depth <span id="queue" class="num">—</span></span>
          <a href="/operator/dashboard/">silo dashboard</a></header>
        <main>
          <section><h2>World map</h2><canvas id="map" width="486" height="486"></canvas>
            <div id="legend" style="font-size:.8em;max-width:486px"></div>
            <div style="font-size:.85em">players as red dots, towns as yellow squares; a player's row centres the map on them; refreshed every 3 s</div></section>
          <div style="display:grid;gap:1em;align-content:start">
            <section><h2>Silos</h2><table><tbody id="silos"></tbody></table>
              <h2>Players online</h2>
              <table><thead><tr><th>name</th><th>position</th><th>silo</th><th>connection</th></tr></thead><tbody id="players"></tbody></table></section>
            <section><h2>Moderation</h2>
              <input id="mname" placeholder="player name" size="16"> <input id="mreason" placeholder="reason" size="30">
              <input id="mby" placeholder="operator" size="10">
              <button data-act="mute">Mute</button><button data-act="unmute">Unmute</button>
              <button data-act="kick">Kick</button><button data-act="ban">Ban</button><button data-act="unban">Unban</button>
              <span id="mresult"></span>
              <h2>Bans</h2><table><tbody id="bans"></tbody></table>
              <h2>Mutes</h2><table><tbody id="mutes"></tbody></table>
              <h2>Audit log</h2><table><thead><tr><th>when (UTC)</th><th>who</th><th>action</th><th>player</th><th>reason</th></tr></thead><tbody id="audit"></tbody></table></section>
            <section><h2>Chat</h2><input id="q" placeholder="search chat" size="30"><div id="chat"></div></section>
          </div>
        </main>
        <script>
        const $ = id => document.getElementById(id);
        const get = async url => { const r = await fetch(url, {credentials:'same-origin'}); if (!r.ok) throw new Error(url + ' ' + r.status); return r.json(); };
        function row(tbody, cells) { const tr = document.createElement('tr'); for (const c of cells) { const td = document.createElement('td'); td.textContent = c; tr.appendChild(td); } tbody.appendChild(tr); return tr; }
        function fill(id, items, cells) { const t = $(id); t.replaceChildren(); for (const i of items) row(t, cells(i)); }
        const when = s => s.replace('T', ' ').replace(/\..*$/, '');
        // Ground by tile kind (FieldTileMaster ids); open water is where no tile is.
        const palette = ['#8a7a5a','#7a7a7a','#5a8a32','#d8c890','#a0a0a8','#9a6a3a','#b84a4a','#c8b840','#8a6a40',
                         '#a05040','#6a5030','#e8eef2','#9a9488','#4a6a3a','#dcdcd4','#8a3060','#4a6ab8'];
        const water = '#1e4f8a';
        function tileColour(id) { return palette[id] ?? `hsl(${(id * 47) % 360},45%,45%)`; }
        let centre = null;
        let players = [];
        async function overview() {
          const o = await get('/operator/api/overview');
          $('silo').textContent = o.silo; $('sessions').textContent = o.sessions; $('regions').textContent = o.regionsActive;
          $('tick').textContent = o.tickP99Ms; $('queue').textContent = o.queueDepth ?? '—';
          players = o.players;
          fill('players', players, p => [p.name, p.x + ', ' + p.y, p.silo, p.remote]);
          fill('silos', o.silos, s => [s.silo, s.sessions + ' sessions', s.players + ' players']);
          players.forEach((p, i) => {
            const tr = $('players').children[i]; tr.dataset.name = p.name; tr.style.cursor = 'pointer';
            tr.onclick = () => { centre = {x: p.x, y: p.y}; $('mname').value = p.name; map(); };
          });
        }
        async function map() {
          const c = centre ?? (players.length ? players[0] : {x:0, y:0});
          const m = await get(`/operator/api/map?x=${c.x}&y=${c.y}`);
          const cv = $('map'), g = cv.getContext('2d'), side = 2 * m.radius + 1, s = cv.width / side;
          g.fillStyle = water; g.fillRect(0, 0, cv.width, cv.height);
          // World y grows north; the canvas grows down.
          const px = x => (x - m.x + m.radius) * s, py = y => (m.y + m.radius - y) * s;
          for (const [x, y, id] of m.tiles) { g.fillStyle = tileColour(id); g.fillRect(px(x), py(y), s, s); }
          g.fillStyle = '#ffd54a'; for (const t of m.towns) g.fillRect(px(t.x) - 2, py(t.y) - 2, s + 4, s + 4);
          let dots = 0;
          g.fillStyle = '#ff2a2a';
          for (const p of players) if (Math.abs(p.x - m.x) <= m.radius && Math.abs(p.y - m.y) <= m.radius) {
            g.beginPath(); g.arc(px(p.x) + s / 2, py(p.y) + s / 2, s, 0, 7); g.fill(); dots++;
          }
          cv.dataset.dots = dots; cv.dataset.centre = m.x + ',' + m.y;
          const legend = $('legend'); legend.replaceChildren();
          for (const k of [{id:-1, name:'water'}, ...m.kinds]) {
            const sw = document.createElement('span'); sw.className = 'sw'; sw.style.background = k.id < 0 ? water : tileColour(k.id);
            const t = document.createElement('span'); t.textContent = k.name + '  ';
            legend.append(sw, t);
          }
        }
        async function chat() {
          const lines = await get('/operator/api/chat?q=' + encodeURIComponent($('q').value));
          const box = $('chat'); box.replaceChildren();
          for (const l of lines) { const d = document.createElement('div'); d.textContent = `${when(l.at)}  ${l.name}: ${l.message}`; box.appendChild(d); }
          box.scrollTop = box.scrollHeight;
        }
        async function moderation() {
          const v = await get('/operator/api/moderation');
          fill('bans', v.bans, e => [e.name, e.reason, e.by, when(e.atUtc)]);
          fill('mutes', v.mutes, e => [e.name, e.reason, e.by, when(e.atUtc)]);
          fill('audit', v.audit.slice().reverse(), e => [when(e.atUtc), e.by, e.action, e.name, e.reason]);
        }
        for (const b of document.querySelectorAll('button[data-act]')) b.onclick = async () => {
          const r = await fetch('/operator/api/' + b.dataset.act, {method:'POST', credentials:'same-origin', headers:{'Content-Type':'application/json'},
            body: JSON.stringify({name: $('mname').value, reason: $('mreason').value, by: $('mby').value})});
          const j = await r.json().catch(() => ({}));
          $('mresult').textContent = r.ok ? `${b.dataset.act}: done${j.online ? ' (was online)' : ''}` : `${b.dataset.act}: ${j.error ?? r.status}`;
          await refresh();
        };
        $('q').oninput = () => chat();
        async function refresh() {
          try { await overview(); await Promise.all([map(), chat(), moderation()]); document.body.dataset.refreshed = Date.now(); }
          catch (e) { $('mresult').textContent = String(e); }
        }
        refresh(); setInterval(refresh, 3000);
        </script></body></html>
        """;
}

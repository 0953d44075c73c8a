// Draws the game's frames from their draw lists (the server's DrawListEncoder writes them): each
// message takes the page from the last frame to the next, copying runs of the last frame's calls
// and adding new ones; pictures and fonts come once each from their content addresses under
// /frame/. Every message is applied, in order; the newest is drawn right after, not at the next
// animation frame (the browser shows it at its next paint): at once when no other queued behind it.
// Messages that queued while the page was busy are all applied and only the newest of them drawn,
// so a page that cannot keep up skips frames rather than fall behind. A frame whose pictures or
// fonts are still loading waits for them, and so do the frames applied after it (then the newest
// is drawn); the context is a low-latency one where the browser offers it.
'use strict';

const DrawList = (() => {
  // The call codes of a message: the engine's table (DrawList.Op), name for name and value for
  // value, as a test checks.
  const Code = Object.freeze({
    Copy: 0,
    Clear: 1,
    Save: 2,
    Restore: 3,
    SetMatrix: 4,
    ResetMatrix: 5,
    ClipRect: 6,
    ClipArc: 7,
    DrawRect: 8,
    DrawImage: 9,
    DrawText: 10,
    DrawQuad: 11,
    SetSaturation: 12,
    OverlayBox: 13,
    OverlayText: 14,
  });
  // A message's first byte and the kinds of its new assets: the engine's (DrawList.MessageHead,
  // DrawList.Asset), held to it by the same test.
  const Message = Object.freeze({ Head: 0x44 });
  const Asset = Object.freeze({ Picture: 0, Font: 1 });
  // What the page's notes to itself say (see drawNewest), each note [kind, ...]: a piece of its
  // work has ended ([WorkEnded, how many have]), or the newest frame is to be drawn ([Draw]).
  const Note = Object.freeze({ Draw: 0, WorkEnded: 1 });

  const utf8 = new TextDecoder();
  const canvas = document.getElementById('screen');
  // the first context asked for is the page's: player.js gets this same one
  const ctx = canvas.getContext('2d', { desynchronized: true });
  const pictures = new Map();   // id -> { image, ready: Promise }
  const fonts = new Map();      // id -> { family, ready: Promise }
  const tinted = new Map();     // "id:rgb" -> canvas
  let calls = [];               // the newest frame's calls
  let size = { w: canvas.width, h: canvas.height };
  let waiting = null;           // a Promise while the newest frame's assets load
  let frameTook = [];           // milliseconds each recent frame took to draw (read by tests and benchmarks)
  let taken = 0;                // messages applied
  let drawnTaken = 0;           // messages applied when the picture was drawn last

  function load(kind, id, name) {
    const url = '/frame/' + name;
    if (kind === Asset.Picture) {
      const entry = { image: null };
      entry.ready = fetch(url).then((r) => {
        if (!r.ok) throw new Error('no picture ' + name);
        return r.blob();
      }).then((b) => createImageBitmap(b)).then((img) => { entry.image = img; })
        .catch((e) => console.warn(e.message));
      pictures.set(id, entry);
      return entry.ready;
    }
    const family = 'vr-font-' + id;
    const face = new FontFace(family, `url(${url})`);
    const entry = { family };
    entry.ready = face.load().then((f) => { document.fonts.add(f); }).catch((e) => console.warn('font ' + name, e));
    fonts.set(id, entry);
    return entry.ready;
  }

  function take(buffer) {
    const v = new DataView(buffer);
    let o = 0;
    if (v.getUint8(o) !== Message.Head) { console.warn('not a draw list'); return; }
    size = { w: v.getUint16(1, true), h: v.getUint16(3, true) };
    o = 5;
    const loads = [];
    const assets = v.getUint16(o, true); o += 2;
    for (let i = 0; i < assets; i++) {
      const kind = v.getUint8(o); const id = v.getUint32(o + 1, true); const n = v.getUint16(o + 5, true); o += 7;
      const name = String.fromCharCode(...new Uint8Array(buffer, o, n)); o += n;
      loads.push(load(kind, id, name));
    }
    const count = v.getUint32(o, true); o += 4;
    const next = [];
    const f = () => { const x = v.getFloat32(o, true); o += 4; return x; };
    const u = () => { const x = v.getUint32(o, true); o += 4; return x; };
    const rect = () => [f(), f(), f(), f()];
    // a text run: its length in bytes (16 bits), then its UTF-8
    const text = () => {
      const n = v.getUint16(o, true); o += 2;
      const t = utf8.decode(new Uint8Array(buffer, o, n)); o += n;
      return t;
    };
    for (let i = 0; i < count; i++) {
      const code = v.getUint8(o++);
      switch (code) {
        case Code.Copy: {
          const first = u(); const n = u();
          for (let k = 0; k < n; k++) next.push(calls[first - 1 + k]);
          break;
        }
        case Code.Clear: next.push([Code.Clear, u()]); break;
        case Code.Save: case Code.Restore: case Code.ResetMatrix: next.push([code]); break;
        case Code.SetMatrix: next.push([Code.SetMatrix, f(), f(), f(), f(), f(), f()]); break;
        case Code.ClipRect: next.push([Code.ClipRect, ...rect()]); break;
        case Code.ClipArc: next.push([Code.ClipArc, ...rect(), f()]); break;
        case Code.DrawRect: next.push([Code.DrawRect, ...rect(), u()]); break;
        case Code.DrawImage: {
          const id = u(); const src = rect(); const dst = rect();
          const alpha = v.getUint8(o++); const tint = u(); const smooth = v.getUint8(o++);
          next.push([Code.DrawImage, id, src, dst, alpha, tint, smooth]);
          break;
        }
        case Code.DrawText: {
          const font = u(); const fsize = f(); const bold = v.getUint8(o++);
          const x = f(); const y = f(); const color = u();
          next.push([Code.DrawText, font, fsize, bold, x, y, color, text()]);
          break;
        }
        case Code.DrawQuad: next.push([Code.DrawQuad, f(), f(), f(), f(), f(), f(), f(), f(), u()]); break;
        case Code.SetSaturation: next.push([Code.SetSaturation, f()]); break;
        case Code.OverlayBox: next.push([Code.OverlayBox, ...rect(), u()]); break;
        case Code.OverlayText: {
          const font = u(); const fsize = f(); const box = rect(); const x = f(); const y = f(); const color = u();
          next.push([Code.OverlayText, font, fsize, box, x, y, color, text()]);
          break;
        }
        default: console.warn('unknown draw call ' + code); return;
      }
    }
    // copies index the calls after the target entry, which the page does not keep
    calls = next;
    taken++;
    // the newest frame shows every picture a frame before it brought: it waits for those still
    // loading too, so a later frame's quicker picture cannot draw it before an earlier one's came
    if (waiting && loads.length) loads.push(waiting);
    const ready = loads.length ? Promise.all(loads) : null;
    if (ready) {
      const mine = ready.then(() => { if (waiting === mine) { waiting = null; drawNewest(); workEnded(); } });
      waiting = mine;
    }
    // drawn when its pictures have come, or now
    if (!waiting) drawNewest();
    workEnded();
  }

  // A frame is drawn right after the message that brought it, not at the next animation frame: at
  // once when it is the newest the page has, else in a task of its own. Which it is, the page
  // tells by a note it posts to itself as each piece of its work ends: a message taken before the
  // note of the last piece came back had queued while the page was busy (drawing the last frame,
  // or its own work), and others may wait behind it. Those are all in the queue before a task
  // posted then: each is applied, and only the newest is drawn. A page slower than the game so
  // skips the frames it could not draw in time, and shows the game's newest frame a draw later,
  // where drawing every one would leave it further behind with each frame; a page that keeps up
  // draws each frame in the task that brought it.
  let drawPending = false;
  let worked = 0;       // pieces of the page's work ended, each with its note posted
  let heardBack = 0;    // the last of them whose note came back
  const wake = new MessageChannel();
  wake.port1.onmessage = (e) => {
    switch (e.data[0]) {
      case Note.WorkEnded:
        heardBack = e.data[1];
        break;
      case Note.Draw:
        drawPending = false;
        if (!waiting && drawnTaken !== taken) {
          draw();
          workEnded();
        }
        break;
    }
  };
  function workEnded() {
    worked++;
    wake.port2.postMessage([Note.WorkEnded, worked]);
  }
  function drawNewest() {
    if (heardBack === worked && !drawPending) {
      draw();
      return;
    }
    if (drawPending) return;
    drawPending = true;
    wake.port2.postMessage([Note.Draw]);
  }

  // The engine's saturation: each colour mixed towards its luminance (0.299 R + 0.587 G + 0.114 B).
  function saturate(argb, s) {
    if (s >= 1) return argb;
    const r = (argb >>> 16) & 255; const g = (argb >>> 8) & 255; const b = argb & 255;
    const grey = 0.299 * r + 0.587 * g + 0.114 * b;
    const mix = (c) => Math.max(0, Math.min(255, Math.round(grey + (c - grey) * s)));
    return ((argb & 0xff000000) | (mix(r) << 16) | (mix(g) << 8) | mix(b)) >>> 0;
  }

  // The same for pictures: an SVG colour matrix per saturation, used as the canvas's filter.
  const saturationFilters = new Map();
  function saturationFilter(s) {
    const key = s.toFixed(3);
    if (saturationFilters.has(key)) return saturationFilters.get(key);
    let svg = document.getElementById('vr-filters');
    if (!svg) {
      svg = document.createElementNS('http://www.w3.org/2000/svg', 'svg');
      svg.id = 'vr-filters';
      svg.setAttribute('width', '0');
      svg.setAttribute('height', '0');
      svg.style.position = 'absolute';
      document.body.appendChild(svg);
    }
    const id = 'vr-sat-' + saturationFilters.size;
    const r = 0.299 * (1 - s); const g = 0.587 * (1 - s); const b = 0.114 * (1 - s);
    const filter = document.createElementNS('http://www.w3.org/2000/svg', 'filter');
    filter.id = id;
    filter.setAttribute('color-interpolation-filters', 'sRGB');
    const matrix = document.createElementNS('http://www.w3.org/2000/svg', 'feColorMatrix');
    matrix.setAttribute('type', 'matrix');
    matrix.setAttribute('values', `${r + s} ${g} ${b} 0 0 ${r} ${g + s} ${b} 0 0 ${r} ${g} ${b + s} 0 0 0 0 0 1 0`);
    filter.appendChild(matrix);
    svg.appendChild(filter);
    saturationFilters.set(key, `url(#${id})`);
    return saturationFilters.get(key);
  }

  function css(argb) {
    return `rgba(${(argb >>> 16) & 255},${(argb >>> 8) & 255},${argb & 255},${((argb >>> 24) & 255) / 255})`;
  }

  // A picture multiplied by a colour, kept per picture and colour: each pixel's colour times the
  // tint, its alpha kept, as the engine's tint (a modulate colour filter) makes it. The canvas's own
  // blend modes cannot: "multiply" mixes the tint with the pixel by the pixel's alpha, so a
  // half-transparent pixel would come out brighter than the engine draws it.
  function tintOf(id, image, rgb) {
    const key = id + ':' + rgb;
    let c = tinted.get(key);
    if (c) return c;
    c = new OffscreenCanvas(image.width, image.height);
    const t = c.getContext('2d', { willReadFrequently: true });
    t.drawImage(image, 0, 0);
    const pixels = t.getImageData(0, 0, image.width, image.height);
    const d = pixels.data;
    const r = (rgb >>> 16) & 255; const g = (rgb >>> 8) & 255; const b = rgb & 255;
    for (let i = 0; i < d.length; i += 4) {
      // a clamped array stores the nearest whole value, as the engine rounds
      d[i] = d[i] * r / 255;
      d[i + 1] = d[i + 1] * g / 255;
      d[i + 2] = d[i + 2] * b / 255;
    }
    t.putImageData(pixels, 0, 0);
    if (tinted.size > 512) tinted.clear();
    tinted.set(key, c);
    return c;
  }

  // What the last drawn frame drew, call by call: where each drawing call fell on the canvas (device
  // pixels, a little wider than the call can reach) and the state it drew in. A frame is drawn
  // again only where it differs from that one: the canvas keeps the rest, and a frame that differs
  // nowhere costs no drawing at all. A software-drawn canvas of a phone's pixels costs most of a
  // frame to draw whole; a dash changes a few hundred of its pixels across.
  let last = null;
  const TILE = 64;
  const IDENTITY = [1, 0, 0, 1, 0, 0];
  let partialDraws = 0;         // frames drawn only where they changed (read by benchmarks)
  let wholeDraws = 0;
  let damagedShare = 0;         // summed share of the canvas drawn again by partial draws

  // Per call: its box (x0, y0, x1, y1) and the transform, clip and saturation it draws in; state
  // calls (save, restore, transform, clip, saturation) draw nothing and have no box.
  function describe(list, w, h) {
    const n = list.length;
    const box = new Float64Array(n * 4);
    const mat = new Float64Array(n * 6);
    const clip = new Array(n);
    const sats = new Float64Array(n);
    const draws = new Uint8Array(n);
    const index = new Map();
    let m = IDENTITY;
    let clipKey = '';
    let sat = 1;
    const stack = [];
    let x0, y0, x1, y1;
    const reset = () => { x0 = Infinity; y0 = Infinity; x1 = -Infinity; y1 = -Infinity; };
    const point = (x, y) => {
      const px = m[0] * x + m[2] * y + m[4]; const py = m[1] * x + m[3] * y + m[5];
      if (px < x0) x0 = px; if (px > x1) x1 = px; if (py < y0) y0 = py; if (py > y1) y1 = py;
    };
    const quad = (l, t, r, b) => { point(l, t); point(r, t); point(l, b); point(r, b); };
    for (let i = 0; i < n; i++) {
      const c = list[i];
      index.set(c, i);
      reset();
      switch (c[0]) {
        case Code.Save: stack.push([m, clipKey]); continue;
        case Code.Restore: if (stack.length) [m, clipKey] = stack.pop(); continue;
        case Code.SetMatrix: m = [c[1], c[4], c[2], c[5], c[3], c[6]]; continue;
        case Code.ResetMatrix: m = IDENTITY; continue;
        case Code.ClipRect: case Code.ClipArc: clipKey += '|' + c.join(',') + '@' + m.join(','); continue;
        case Code.SetSaturation: sat = Math.max(0, Math.min(1, c[1])); continue;
        case Code.Clear: x0 = 0; y0 = 0; x1 = w; y1 = h; break;
        case Code.DrawRect: quad(c[1], c[2], c[3], c[4]); break;
        case Code.DrawImage: quad(c[3][0], c[3][1], c[3][2], c[3][3]); break;
        case Code.DrawText: {
          // no glyph is wider than 1.25 em nor reaches further than 1.5 em above its baseline
          const em = Math.abs(c[2]);
          quad(c[4] - em * 0.5, c[5] - em * 1.5, c[4] + em * (0.5 + 1.25 * c[7].length), c[5] + em * 0.75);
          break;
        }
        case Code.DrawQuad: point(c[1], c[2]); point(c[3], c[4]); point(c[5], c[6]); point(c[7], c[8]); break;
        case Code.OverlayBox: m = IDENTITY; quad(c[1], c[2], c[3], c[4]); break;
        case Code.OverlayText: m = IDENTITY; quad(c[3][0], c[3][1], c[3][2], c[3][3]); break;
        default: continue;
      }
      draws[i] = 1;
      // antialiased edges and smoothed pictures reach a pixel past their box
      box[i * 4] = x0 - 2; box[i * 4 + 1] = y0 - 2; box[i * 4 + 2] = x1 + 2; box[i * 4 + 3] = y1 + 2;
      for (let k = 0; k < 6; k++) mat[i * 6 + k] = m[k];
      clip[i] = clipKey;
      sats[i] = sat;
    }
    return { list, w, h, box, mat, clip, sats, draws, index };
  }

  // The tiles of the canvas where the frame differs from the last one drawn: every call of the
  // new frame that the last one did not draw the same way and in the same order, and every call
  // of the last one that is gone, marks the tiles under its box.
  function damageOf(now, was) {
    const cols = Math.ceil(now.w / TILE); const rows = Math.ceil(now.h / TILE);
    const tiles = new Uint8Array(cols * rows);
    const damage = { tiles, cols, rows, marked: 0 };
    const markTile = (k) => {
      if (!tiles[k]) { tiles[k] = 1; damage.marked++; }
      return false;
    };
    const mark = (box, i) => anyTile(damage, box, i, markTile);
    const kept = new Uint8Array(was.list.length);
    let after = -1;
    for (let i = 0; i < now.list.length; i++) {
      if (!now.draws[i]) continue;
      const j = was.index.get(now.list[i]);
      let same = j !== undefined && j > after && was.draws[j] === 1
        && was.clip[j] === now.clip[i] && was.sats[j] === now.sats[i];
      for (let k = 0; same && k < 6; k++) same = was.mat[j * 6 + k] === now.mat[i * 6 + k];
      if (same) { kept[j] = 1; after = j; } else { mark(now.box, i); }
    }
    for (let j = 0; j < was.list.length; j++) {
      if (was.draws[j] && !kept[j]) mark(was.box, j);
    }
    return damage;
  }

  // Whether visit answers true for one of the tiles under call i's box (it is asked tile by tile,
  // by index, until one does).
  function anyTile(damage, box, i, visit) {
    const { cols, rows } = damage;
    const tx0 = Math.max(0, Math.floor(box[i * 4] / TILE)); const ty0 = Math.max(0, Math.floor(box[i * 4 + 1] / TILE));
    const tx1 = Math.min(cols - 1, Math.floor(box[i * 4 + 2] / TILE));
    const ty1 = Math.min(rows - 1, Math.floor(box[i * 4 + 3] / TILE));
    for (let ty = ty0; ty <= ty1; ty++) {
      for (let tx = tx0; tx <= tx1; tx++) {
        if (visit(ty * cols + tx)) return true;
      }
    }
    return false;
  }

  function draw() {
    const started = performance.now();
    let whole = last === null;
    if (canvas.width !== size.w || canvas.height !== size.h) {
      canvas.width = size.w;
      canvas.height = size.h;
      whole = true;
    }
    const now = describe(calls, canvas.width, canvas.height);
    let damage = null;
    if (!whole) {
      damage = damageOf(now, last);
      // much of the canvas changed (the camera moved, a window opened): drawing it whole is cheaper
      whole = damage.marked * 2 >= damage.cols * damage.rows;
    }
    // each draw leaves the context as it found it (a clip or matrix a frame leaves open would
    // carry over into the next frame's partial draw)
    if (whole) {
      ctx.reset();
      ctx.save();
      paint(now, null);
      ctx.restore();
      wholeDraws++;
    } else if (damage.marked > 0) {
      ctx.save();
      ctx.beginPath();
      // the marked tiles, a rectangle for each run of them along a row, in whole pixels
      for (let ty = 0; ty < damage.rows; ty++) {
        for (let tx = 0; tx < damage.cols; tx++) {
          if (!damage.tiles[ty * damage.cols + tx]) continue;
          let end = tx;
          while (end + 1 < damage.cols && damage.tiles[ty * damage.cols + end + 1]) end++;
          const right = Math.min(now.w, (end + 1) * TILE); const bottom = Math.min(now.h, (ty + 1) * TILE);
          ctx.rect(tx * TILE, ty * TILE, right - tx * TILE, bottom - ty * TILE);
          tx = end;
        }
      }
      ctx.clip();
      paint(now, damage);
      ctx.restore();
      partialDraws++;
      damagedShare += damage.marked / (damage.cols * damage.rows);
    } else {
      partialDraws++;
    }
    last = now;
    drawnTaken = taken;
    frameTook.push(performance.now() - started);
    if (frameTook.length > 600) frameTook = frameTook.slice(-300);
    frameDrawn(taken);
  }

  // Draws the frame's calls; with damage, only those that reach a marked tile (state calls always).
  // The calls' own saves are undone at the end, so the next frame starts from a clean state; a
  // restore with none of their saves open is passed over, as it would undo the damage's clip.
  function paint(frame, damage) {
    let sat = 1;
    let depth = 0;
    const list = frame.list;
    const marked = damage ? (k) => damage.tiles[k] === 1 : null;
    for (let i = 0; i < list.length; i++) {
      const c = list[i];
      if (damage && frame.draws[i] && !anyTile(damage, frame.box, i, marked)) {
        // an overlay call leaves the matrix at none even where it draws nothing
        if (c[0] === Code.OverlayBox || c[0] === Code.OverlayText) ctx.setTransform(1, 0, 0, 1, 0, 0);
        continue;
      }
      if (c[0] === Code.Save) { depth++; } else if (c[0] === Code.Restore) { if (depth === 0) continue; depth--; }
      switch (c[0]) {
        case Code.Clear:
          ctx.save(); ctx.setTransform(1, 0, 0, 1, 0, 0);
          ctx.fillStyle = css(c[1]); ctx.fillRect(0, 0, canvas.width, canvas.height);
          ctx.restore();
          break;
        case Code.Save: ctx.save(); break;
        case Code.Restore: ctx.restore(); break;
        // scaleX, skewX, transX, skewY, scaleY, transY
        case Code.SetMatrix: ctx.setTransform(c[1], c[4], c[2], c[5], c[3], c[6]); break;
        case Code.ResetMatrix: ctx.setTransform(1, 0, 0, 1, 0, 0); break;
        case Code.ClipRect: ctx.beginPath(); ctx.rect(c[1], c[2], c[3] - c[1], c[4] - c[2]); ctx.clip(); break;
        case Code.ClipArc: {
          const cx = (c[1] + c[3]) / 2; const cy = (c[2] + c[4]) / 2; const r = (c[3] - c[1]) / 2;
          ctx.beginPath(); ctx.moveTo(cx, cy);
          ctx.arc(cx, cy, r, -Math.PI / 2, -Math.PI / 2 + c[5] * Math.PI / 180, c[5] < 0);
          ctx.closePath(); ctx.clip();
          break;
        }
        case Code.DrawRect:
          ctx.fillStyle = css(saturate(c[5], sat)); ctx.fillRect(c[1], c[2], c[3] - c[1], c[4] - c[2]);
          break;
        case Code.DrawImage: {
          const p = pictures.get(c[1]);
          if (!p || !p.image) break;
          const [sl, st, sr, sb] = c[2]; const [dl, dt, dr, db] = c[3];
          const image = c[5] === 0xffffff ? p.image : tintOf(c[1], p.image, c[5]);
          ctx.globalAlpha = c[4] / 255;
          ctx.imageSmoothingEnabled = c[6] === 1;
          if (sat < 1) ctx.filter = saturationFilter(sat);
          ctx.drawImage(image, sl, st, sr - sl, sb - st, dl, dt, dr - dl, db - dt);
          ctx.filter = 'none';
          ctx.globalAlpha = 1;
          break;
        }
        case Code.DrawText: {
          const face = fonts.get(c[1]);
          ctx.font = `${c[3] ? 'bold ' : ''}${c[2]}px ${face ? '"' + face.family + '"' : 'sans-serif'}`;
          ctx.fillStyle = css(saturate(c[6], sat));
          ctx.textBaseline = 'alphabetic';
          ctx.textAlign = 'left';
          ctx.fillText(c[7], c[4], c[5]);
          break;
        }
        case Code.DrawQuad:
          ctx.beginPath(); ctx.moveTo(c[1], c[2]); ctx.lineTo(c[3], c[4]);
          ctx.lineTo(c[5], c[6]); ctx.lineTo(c[7], c[8]); ctx.closePath();
          ctx.fillStyle = css(c[9]); ctx.fill();
          break;
        case Code.SetSaturation: sat = Math.max(0, Math.min(1, c[1])); break;
        // the overlay draws in the target's pixels: its calls leave the matrix at none, as the engine's do
        case Code.OverlayBox:
          ctx.setTransform(1, 0, 0, 1, 0, 0);
          ctx.fillStyle = css(c[5]); ctx.fillRect(c[1], c[2], c[3] - c[1], c[4] - c[2]);
          break;
        case Code.OverlayText: {
          ctx.setTransform(1, 0, 0, 1, 0, 0);
          const face = fonts.get(c[1]);
          const [l, t, r, b] = c[3];
          ctx.save();
          ctx.beginPath(); ctx.rect(l, t, r - l, b - t); ctx.clip();
          ctx.font = `${c[2]}px ${face ? '"' + face.family + '"' : 'sans-serif'}`;
          ctx.fillStyle = css(c[6]);
          ctx.textBaseline = 'alphabetic';
          ctx.textAlign = 'left';
          ctx.fillText(c[7], c[4], c[5]);
          ctx.restore();
          break;
        }
      }
    }
    while (depth-- > 0) ctx.restore();
  }

  return {
    take,
    timings: () => frameTook,
    state: () => ({ taken, drawnTaken }),
    // the newest frame's calls as applied, [code, ...fields] each (read by the picture tests)
    calls: () => calls,
    draws: () => ({ partial: partialDraws, whole: wholeDraws, damagedShare }),
  };
})();

// Draws the game's frames from their draw lists (the server's DrawListEncoder writes them): each
// message takes the page from the last frame to the next, copying runs of the last frame's calls
// and adding new ones; pictures and fonts come once each from their content addresses under
// /frame/. Every message is applied in order and drawn as it comes, not at the next animation
// frame: the browser shows it at its next paint, and a frame the game made is never skipped
// because two came within one. A frame whose pictures or fonts are still loading waits for them
// (then the newest is drawn); the context is a low-latency one where the browser offers it.
'use strict';

const DrawList = (() => {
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
    if (kind === 0) {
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
    if (v.getUint8(o) !== 0x44) { console.warn('not a draw list'); return; }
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
    for (let i = 0; i < count; i++) {
      const code = v.getUint8(o++);
      switch (code) {
        case 0: { const first = u(); const n = u(); for (let k = 0; k < n; k++) next.push(calls[first - 1 + k]); break; }
        case 1: next.push([1, u()]); break;
        case 2: case 3: case 5: next.push([code]); break;
        case 4: next.push([4, f(), f(), f(), f(), f(), f()]); break;
        case 6: next.push([6, ...rect()]); break;
        case 7: next.push([7, ...rect(), f()]); break;
        case 8: next.push([8, ...rect(), u()]); break;
        case 9: {
          const id = u(); const src = rect(); const dst = rect(); const alpha = v.getUint8(o++); const tint = u(); const smooth = v.getUint8(o++);
          next.push([9, id, src, dst, alpha, tint, smooth]);
          break;
        }
        case 10: {
          const font = u(); const fsize = f(); const bold = v.getUint8(o++); const x = f(); const y = f(); const color = u();
          const n = v.getUint16(o, true); o += 2;
          const text = new TextDecoder().decode(new Uint8Array(buffer, o, n)); o += n;
          next.push([10, font, fsize, bold, x, y, color, text]);
          break;
        }
        case 11: next.push([11, f(), f(), f(), f(), f(), f(), f(), f(), u()]); break;
        case 12: next.push([12, f()]); break;
        case 13: next.push([13, ...rect(), u()]); break;
        case 14: {
          const font = u(); const fsize = f(); const box = rect(); const x = f(); const y = f(); const color = u();
          const n = v.getUint16(o, true); o += 2;
          const text = new TextDecoder().decode(new Uint8Array(buffer, o, n)); o += n;
          next.push([14, font, fsize, box, x, y, color, text]);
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
      const mine = ready.then(() => { if (waiting === mine) { waiting = null; draw(); } });
      waiting = mine;
    }
    // drawn when its pictures have come, or now
    if (!waiting) draw();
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

  // A picture multiplied by a colour, kept per picture and colour.
  function tintOf(id, image, rgb) {
    const key = id + ':' + rgb;
    let c = tinted.get(key);
    if (c) return c;
    c = new OffscreenCanvas(image.width, image.height);
    const t = c.getContext('2d');
    t.drawImage(image, 0, 0);
    t.globalCompositeOperation = 'multiply';
    t.fillStyle = css(0xff000000 | rgb);
    t.fillRect(0, 0, image.width, image.height);
    t.globalCompositeOperation = 'destination-in';
    t.drawImage(image, 0, 0);
    if (tinted.size > 512) tinted.clear();
    tinted.set(key, c);
    return c;
  }

  function draw() {
    const started = performance.now();
    if (canvas.width !== size.w || canvas.height !== size.h) {
      canvas.width = size.w;
      canvas.height = size.h;
    } else {
      ctx.reset();
    }
    let sat = 1;
    for (const c of calls) {
      switch (c[0]) {
        case 1:
          ctx.save(); ctx.setTransform(1, 0, 0, 1, 0, 0); ctx.fillStyle = css(c[1]); ctx.fillRect(0, 0, canvas.width, canvas.height); ctx.restore();
          break;
        case 2: ctx.save(); break;
        case 3: ctx.restore(); break;
        // scaleX, skewX, transX, skewY, scaleY, transY
        case 4: ctx.setTransform(c[1], c[4], c[2], c[5], c[3], c[6]); break;
        case 5: ctx.setTransform(1, 0, 0, 1, 0, 0); break;
        case 6: ctx.beginPath(); ctx.rect(c[1], c[2], c[3] - c[1], c[4] - c[2]); ctx.clip(); break;
        case 7: {
          const cx = (c[1] + c[3]) / 2; const cy = (c[2] + c[4]) / 2; const r = (c[3] - c[1]) / 2;
          ctx.beginPath(); ctx.moveTo(cx, cy);
          ctx.arc(cx, cy, r, -Math.PI / 2, -Math.PI / 2 + c[5] * Math.PI / 180, c[5] < 0);
          ctx.closePath(); ctx.clip();
          break;
        }
        case 8: ctx.fillStyle = css(saturate(c[5], sat)); ctx.fillRect(c[1], c[2], c[3] - c[1], c[4] - c[2]); break;
        case 9: {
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
        case 10: {
          const face = fonts.get(c[1]);
          ctx.font = `${c[3] ? 'bold ' : ''}${c[2]}px ${face ? '"' + face.family + '"' : 'sans-serif'}`;
          ctx.fillStyle = css(saturate(c[6], sat));
          ctx.textBaseline = 'alphabetic';
          ctx.textAlign = 'left';
          ctx.fillText(c[7], c[4], c[5]);
          break;
        }
        case 11:
          ctx.beginPath(); ctx.moveTo(c[1], c[2]); ctx.lineTo(c[3], c[4]); ctx.lineTo(c[5], c[6]); ctx.lineTo(c[7], c[8]); ctx.closePath();
          ctx.fillStyle = css(c[9]); ctx.fill();
          break;
        case 12: sat = Math.max(0, Math.min(1, c[1])); break;
        // the overlay draws in the target's pixels: its calls leave the matrix at none, as the engine's do
        case 13: ctx.setTransform(1, 0, 0, 1, 0, 0); ctx.fillStyle = css(c[5]); ctx.fillRect(c[1], c[2], c[3] - c[1], c[4] - c[2]); break;
        case 14: {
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
    drawnTaken = taken;
    frameTook.push(performance.now() - started);
    if (frameTook.length > 600) frameTook = frameTook.slice(-300);
    frameDrawn(taken);
  }

  return { take, timings: () => frameTook, state: () => ({ taken, drawnTaken }) };
})();

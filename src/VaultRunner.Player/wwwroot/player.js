// The page of one game: draws the frames the server sends (each frame's draw list, or a JPEG
// picture for a page asked to take pictures with "?picture=jpeg"), sends the mouse and up to two
// touches back as pointer input and typed keys as text, plays the game's sounds and shows the host's adverts.
'use strict';

const canvas = document.getElementById('screen');
const stage = document.getElementById('stage');
const ctx = canvas.getContext('2d');
const ads = document.getElementById('ads');
const notice = document.getElementById('notice');
const usePictures = new URLSearchParams(location.search).get('picture') === 'jpeg';

// The game's screen is the stage in device pixels (portrait 9:16, as the style keeps it).
function screenSize() {
  const r = stage.getBoundingClientRect();
  const ratio = window.devicePixelRatio || 1;
  return { w: Math.max(90, Math.round(r.width * ratio)), h: Math.max(90, Math.round(r.height * ratio)) };
}

let screenNow = screenSize();
const socket = new WebSocket((location.protocol === 'https:' ? 'wss://' : 'ws://') + location.host + '/play'
  + (usePictures ? '' : `?picture=list&w=${screenNow.w}&h=${screenNow.h}`));
socket.binaryType = 'arraybuffer';

let frames = 0;
let latest = null;      // newest picture not yet drawn
let drawing = false;

function send(message) {
  if (socket.readyState === WebSocket.OPEN) socket.send(JSON.stringify(message));
}

function showNotice(text) {
  notice.textContent = text;
  notice.style.display = 'flex';
}

// When each of the last frames was drawn (performance.now()) and which of the game's frames it was,
// for the latency benchmark to read: a draw list's number is its place in the stream (every one the
// game makes is sent and taken in order), a picture's is stamped in it (0 when it carries none).
const drawnAt = new Float64Array(512);
const drawnFrame = new Float64Array(512);

function frameDrawn(frame) {
  drawnAt[frames % drawnAt.length] = performance.now();
  drawnFrame[frames % drawnFrame.length] = frame;
  frames++;
  document.body.dataset.frames = String(frames);
}

// The draws after a moment (of the last 512), oldest first: their times, or [time, frame] pairs.
function drawsAfter(moment, withFrames) {
  const draws = [];
  for (let i = Math.max(0, frames - drawnAt.length); i < frames; i++) {
    const t = drawnAt[i % drawnAt.length];
    if (t > moment) draws.push(withFrames ? [t, drawnFrame[i % drawnFrame.length]] : t);
  }
  return draws;
}
window.framesDrawnAfter = (moment) => drawsAfter(moment, false);
window.framesShownAfter = (moment) => drawsAfter(moment, true);

// The frame number the server stamps in a picture: a JPEG comment segment "VRFN" + 8 bytes right
// after the start-of-image marker.
function pictureNumber(data) {
  if (data.byteLength < 18) return 0;
  const v = new DataView(data);
  if (v.getUint16(0) !== 0xffd8 || v.getUint16(2) !== 0xfffe || v.getUint16(4) !== 14
    || v.getUint32(6) !== 0x5652464e) return 0;
  return Number(v.getBigInt64(10, true));
}

// Pictures: only the newest is decoded; one that arrives while another decodes replaces the waiting one.
async function drawFrames() {
  drawing = true;
  while (latest) {
    const data = latest;
    latest = null;
    try {
      const bitmap = await createImageBitmap(new Blob([data], { type: 'image/jpeg' }));
      ctx.drawImage(bitmap, 0, 0, canvas.width, canvas.height);
      bitmap.close();
      frameDrawn(pictureNumber(data));
    } catch (e) {
      console.warn('bad frame', e);
    }
  }
  drawing = false;
}

// A resize or rotation changes the game's screen, as a phone's would.
function checkScreen() {
  if (usePictures) return;
  const now = screenSize();
  if (now.w === screenNow.w && now.h === screenNow.h) return;
  screenNow = now;
  send({ t: 'screen', w: now.w, h: now.h });
}
new ResizeObserver(checkScreen).observe(stage);
window.addEventListener('resize', checkScreen);

socket.onopen = () => { document.body.dataset.state = 'playing'; };
socket.onclose = () => {
  if (document.body.dataset.state !== 'ended') {
    document.body.dataset.state = 'disconnected';
    showNotice('The connection to the game was lost. Reload the page to play again.');
  }
  stopAllSounds();
};
socket.onmessage = (event) => {
  if (typeof event.data !== 'string') {
    if (usePictures) {
      latest = event.data;
      if (!drawing) drawFrames();
    } else {
      DrawList.take(event.data);
    }
    return;
  }
  const message = JSON.parse(event.data);
  switch (message.t) {
    case 'hello':
      canvas.width = message.width;
      canvas.height = message.height;
      break;
    case 'sound':
      if (message.op === 'play') playSound(message);
      else if (message.op === 'set') setSound(message);
      else stopSound(message.voice);
      break;
    case 'ad':
      if (message.op === 'show') showAd(message); else hideAd(message.kind);
      break;
    case 'ended':
      document.body.dataset.state = 'ended';
      stopAllSounds();
      showNotice(message.reason === 'quit' ? 'The game has ended.'
        : message.reason === 'busy' ? 'The game is already open in another tab. Close that tab, then reload this page.'
          : 'The game has stopped. Reload the page to play again.');
      break;
  }
};

// Pointer input: the mouse is pointer -1 (its left button presses it), touches take slots 0 and 1;
// positions are fractions of the picture from its top-left corner, and each carries the time the
// page saw it. The mouse's movement is sent whether a button is held or not, as a desktop reports
// it to a game (the server keeps the newest position of each frame): a click where the mouse rests
// is no movement, only a drag swipes. A press ends with a release ('up'), or without one
// ('cancel': no tap, no click, no swipe) when the browser takes it away (pointercancel) or the page
// loses its focus, is hidden or loses the pointer's capture (the mouse's, only with its left button
// up: another button's click during a drag keeps the press, and the picture takes the capture back).
// The mouse's release ends its press wherever it is made: on the picture, on the page beside it or
// outside the window, which the page hears of while a button is down.
const touchSlots = new Map();   // browser pointerId -> 0 or 1
const held = new Map();         // pointer id -> last position sent, while pressed

function positionOf(event) {
  const rect = canvas.getBoundingClientRect();
  return { x: (event.clientX - rect.left) / rect.width, y: (event.clientY - rect.top) / rect.height };
}

function post(id, phase, at, ms) {
  send({ t: 'pointer', id, phase, x: at.x, y: at.y, ms });
  if (phase === 'up' || phase === 'cancel') held.delete(id);
  else if (phase === 'down' || held.has(id)) held.set(id, at);
}

// The mouse: its left button is read from the buttons every event reports, so a release inside
// a chord (left down, right down, left up, right up) is a release too; other buttons press nothing.
// A press begins only at the event that tells of the left button going down (its own button is
// the left one): a drag that comes in from outside the picture with the button held, or a button
// still held after its press was cancelled, moves the mouse and presses nothing, and a press after
// a cancelled one whose release the page never saw (made outside the window) is a press.
function mouseEvent(event) {
  const at = positionOf(event);
  const left = (event.buttons & 1) !== 0;
  const pressed = held.has(-1);
  if (left && !pressed && event.button === 0) post(-1, 'down', at, event.timeStamp);
  else if (!left && pressed) post(-1, 'up', at, event.timeStamp);
  else post(-1, 'move', at, event.timeStamp);
}

function touchEvent(event, phase) {
  let slot = touchSlots.get(event.pointerId);
  if (slot === undefined) {
    if (phase !== 'down') return;
    const used = new Set(touchSlots.values());
    slot = [0, 1].find((s) => !used.has(s));
    if (slot === undefined) return;
    touchSlots.set(event.pointerId, slot);
  }
  post(slot, phase, positionOf(event), event.timeStamp);
  if (phase === 'up' || phase === 'cancel') touchSlots.delete(event.pointerId);
}

function pointerEvent(event, phase) {
  if (event.pointerType === 'mouse') {
    if (phase === 'cancel') cancelPointer(-1);
    else mouseEvent(event);
  } else {
    touchEvent(event, phase);
  }
}

// Ends a press without a release; the mouse presses again when its left button next goes down.
function cancelPointer(id) {
  if (!held.has(id)) return;
  for (const [pointerId, slot] of touchSlots) {
    if (slot === id) touchSlots.delete(pointerId);
  }
  post(id, 'cancel', held.get(id), performance.now());
}

function cancelEveryPress() {
  for (const id of [...held.keys()]) cancelPointer(id);
}

// While a pointer stays pressed the page says so, with the time, every 50 ms: the game times a
// press by the hand, and a release still on its way must not make a quick tap a long press there.
setInterval(() => {
  for (const [id, at] of held) {
    send({ t: 'pointer', id, phase: 'held', x: at.x, y: at.y, ms: performance.now() });
    return;
  }
}, 50);

// The press goes to the game first: what the page does besides for it (keeping the pointer's
// moves, starting the sound) may fail in a browser short of resources, and must not lose it.
function capturePointer(pointerId) {
  try {
    canvas.setPointerCapture(pointerId);
  } catch (err) {
    console.warn('pointer capture', err);
  }
}

canvas.addEventListener('pointerdown', (e) => {
  pointerEvent(e, 'down');
  e.preventDefault();
  capturePointer(e.pointerId);
  try {
    unlockAudio();
  } catch (err) {
    console.warn('sound', err);
  }
});
canvas.addEventListener('pointermove', (e) => { pointerEvent(e, 'move'); e.preventDefault(); });
canvas.addEventListener('pointerup', (e) => { pointerEvent(e, 'up'); e.preventDefault(); });
canvas.addEventListener('pointercancel', (e) => pointerEvent(e, 'cancel'));
canvas.addEventListener('lostpointercapture', (e) => {
  // after a release the press is over already; a capture lost mid-press ends it, unless the mouse's
  // left button is still down: the browser gives the capture up as another button of a chord comes
  // up, and the press goes on, its moves and its release still the picture's wherever the mouse goes
  if (e.pointerType === 'mouse') {
    if ((e.buttons & 1) === 0) cancelPointer(-1);
    else if (held.has(-1)) capturePointer(e.pointerId);
  } else if (touchSlots.has(e.pointerId)) {
    cancelPointer(touchSlots.get(e.pointerId));
  }
});
// The mouse's events off the picture (the capture refused, or not yet taken back): the press ends
// at the first that no longer holds the left button, so a release on the page's margin is seen
// there, and a press made there and dragged in finds no press of the picture's still going on.
function mouseOffPicture(e) {
  if (e.pointerType === 'mouse' && e.target !== canvas && held.has(-1) && (e.buttons & 1) === 0) {
    post(-1, 'up', positionOf(e), e.timeStamp);
  }
}
for (const type of ['pointerdown', 'pointermove', 'pointerup']) window.addEventListener(type, mouseOffPicture);
window.addEventListener('blur', cancelEveryPress);
document.addEventListener('visibilitychange', () => { if (document.hidden) cancelEveryPress(); });
canvas.addEventListener('contextmenu', (e) => e.preventDefault());
// A finger's press is the game's from its start: taken here (the picture neither scrolls nor zooms
// nor taps through to a click), the browser knows at once that no gesture of its own follows. Left
// to guess, it holds back the page's other work after the press, the socket's frames among it, for
// tens of milliseconds while it waits to see which gesture it is.
canvas.addEventListener('touchstart', (e) => e.preventDefault(), { passive: false });
// A finger on the background beside the picture is no gesture of the browser's either: the style
// says so (touch-action), and a browser that still begins its swipe back through the tab's history
// from the window's edge is told here. The adverts' buttons, above the picture, keep their taps.
document.addEventListener('touchstart', (e) => {
  if (e.target === document.body || e.target === document.documentElement) e.preventDefault();
}, { passive: false });

// The phone's back button: the host asks the game to quit.
document.addEventListener('keydown', (e) => {
  if (e.key === 'Escape' && document.body.dataset.state === 'playing' && confirm('Quit the game?')) send({ t: 'quit' });
});

// Typing: printable keys, Backspace ("\b") and Enter ("\n") go to the game's focused input field,
// a paste as the printable characters of its first 256, in messages of at most 64 (what the server
// takes in one): the field's own rule (digits only, ten at most...) sees every one of them. The
// game's longest field, the map number, takes ten characters; the bound leaves room for words and
// spaces round them in a line copied from elsewhere, and keeps a clipboard of megabytes from
// holding the page up or queueing thousands of messages ahead of the player's next press. Only keys
// pressed on the game itself: one on a control of the page (an advert's button) is that control's, and
// shortcuts (Ctrl, Cmd) stay the browser's. The phone's on-screen keyboard is not brought up.
const maxText = 64;
const maxPaste = 256;

function typingOnGame() {
  const el = document.activeElement;
  return document.body.dataset.state === 'playing' && (el === null || el === document.body || el === canvas);
}

document.addEventListener('keydown', (e) => {
  if (!typingOnGame() || e.isComposing || ((e.ctrlKey || e.metaKey) && !e.getModifierState('AltGraph'))) return;
  const text = e.key === 'Backspace' ? '\b' : e.key === 'Enter' ? '\n' : e.key.length === 1 ? e.key : null;
  if (text === null) return;
  send({ t: 'text', text });
  e.preventDefault();
});

document.addEventListener('paste', (e) => {
  if (!typingOnGame()) return;
  // characters as keys give them: one UTF-16 unit each, no control characters, and none outside the
  // basic plane: neither half of a pair, nor a half alone (no character at all, and a message that
  // held one would be refused whole)
  const pasted = e.clipboardData ? e.clipboardData.getData('text') : '';
  const text = pasted.slice(0, maxPaste).replace(/[\u0000-\u001f\u007f-\u009f\ud800-\udfff]/g, '');
  for (let at = 0; at < text.length; at += maxText) send({ t: 'text', text: text.slice(at, at + maxText) });
  e.preventDefault();
});

// Sounds: clips come from /clips/<resource path>; voices are the server's ids. The browser lets a
// page play sound only after a gesture, so looping sounds that started before wait for it.
let audio = null;
const clips = new Map();    // clip path -> Promise<AudioBuffer>
const voices = new Map();   // voice id -> { source, gain } or { pending: message }

function unlockAudio() {
  if (audio) return;
  audio = new AudioContext();
  for (const [voice, entry] of voices) {
    if (entry.pending) { voices.delete(voice); playSound(entry.pending); }
  }
}

function loadClip(path) {
  if (!clips.has(path)) {
    const url = '/clips/' + path.split('/').map(encodeURIComponent).join('/');
    clips.set(path, fetch(url).then((r) => {
      if (!r.ok) throw new Error('no clip ' + path);
      return r.arrayBuffer();
    }).then((bytes) => audio.decodeAudioData(bytes)));
  }
  return clips.get(path);
}

function playSound(message) {
  stopSound(message.voice);
  if (!audio) {
    if (message.loop) voices.set(message.voice, { pending: message });
    return;
  }
  const entry = {};
  voices.set(message.voice, entry);
  loadClip(message.clip).then((buffer) => {
    if (voices.get(message.voice) !== entry) return;   // stopped while loading
    const source = audio.createBufferSource();
    source.buffer = buffer;
    source.loop = !!message.loop;
    source.playbackRate.value = message.pitch || 1;
    const gain = audio.createGain();
    gain.gain.value = message.volume;
    source.connect(gain).connect(audio.destination);
    source.onended = () => { if (voices.get(message.voice) === entry) voices.delete(message.voice); };
    source.start();
    entry.source = source;
    entry.gain = gain;
  }).catch((e) => console.warn(e.message));
}

function setSound(message) {
  const entry = voices.get(message.voice);
  if (entry && entry.pending) { entry.pending.volume = message.volume; entry.pending.pitch = message.pitch; }
  if (entry && entry.source) {
    entry.gain.gain.value = message.volume;
    entry.source.playbackRate.value = message.pitch || 1;
  }
}

function stopSound(voice) {
  const entry = voices.get(voice);
  voices.delete(voice);
  if (entry && entry.source) entry.source.stop();
}

function stopAllSounds() {
  for (const voice of [...voices.keys()]) stopSound(voice);
}

// Adverts of the host stand-in.
const shown = new Map();    // kind -> element

function hideAd(kind) {
  const el = shown.get(kind);
  if (!el) return;
  if (el.timer) clearInterval(el.timer);
  el.remove();
  shown.delete(kind);
}

function finishAd(kind, result) {
  hideAd(kind);
  send({ t: 'ad', kind, result });
}

function showAd(message) {
  const kind = message.kind;
  hideAd(kind);
  const el = document.createElement('div');
  el.dataset.kind = kind;
  const title = document.createElement('div');
  el.appendChild(title);
  if (kind === 'native' || kind === 'banner') {
    el.className = 'ad ' + kind;
    title.textContent = kind === 'banner' ? 'Advert' : 'Sponsored';
    if (kind === 'native' && message.width && message.height) {
      // a phone's native unit, at the shares of the picture the game lays its pop-ups out for
      el.style.width = (message.width * 100) + '%';
      el.style.left = ((1 - message.width) * 50) + '%';
      el.style.height = (message.height * 100) + '%';
    }
  } else {
    el.className = 'ad full';
    const close = document.createElement('button');
    close.textContent = 'Close';
    close.className = 'close';
    el.appendChild(close);
    if (kind === 'reward') {
      title.textContent = 'Rewarded video';
      const count = document.createElement('div');
      count.className = 'count';
      el.appendChild(count);
      let left = Math.round(message.seconds);
      count.textContent = left + ' s';
      el.timer = setInterval(() => {
        left--;
        count.textContent = left + ' s';
        if (left <= 0) finishAd(kind, 'watched');
      }, 1000);
      close.onclick = () => finishAd(kind, 'closed');
    } else {
      title.textContent = 'Advert';
      close.onclick = () => finishAd(kind, 'closed');
      // a tap anywhere on the advert is a tap-through: the advertiser's page opens and the player
      // comes back to the game, so the advert is over and the next tap is the game's again
      el.onclick = () => finishAd(kind, 'closed');
    }
  }
  ads.appendChild(el);
  shown.set(kind, el);
}

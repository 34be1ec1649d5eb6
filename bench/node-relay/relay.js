// Bare room relay: connections with the same ?group=K form a room, a frame goes to every other member.
// Prints "URL ws://127.0.0.1:PORT/echo" once listening; ends when its input closes.
'use strict';
const { WebSocketServer } = require('ws');

const groups = new Map();
const wss = new WebSocketServer({ host: '127.0.0.1', port: 0, path: '/echo', perMessageDeflate: false });

wss.on('connection', (ws, req) => {
  const group = new URL(req.url, 'http://localhost').searchParams.get('group');
  let members = null;
  if (group) {
    members = groups.get(group);
    if (!members) groups.set(group, (members = new Set()));
    members.add(ws);
  }
  ws.on('message', (data, isBinary) => {
    if (!members) { ws.send(data, { binary: isBinary }); return; }
    for (const m of members) if (m !== ws && m.readyState === 1) m.send(data, { binary: isBinary });
  });
  ws.on('close', () => {
    if (!members) return;
    members.delete(ws);
    if (members.size === 0) groups.delete(group);
  });
  ws.on('error', () => {});
});

wss.on('listening', () => process.stdout.write(`URL ws://127.0.0.1:${wss.address().port}/echo\n`));
// "wake" asks for the voluntary context switches so far, as the bench's own servers answer it
let pending = '';
process.stdin.setEncoding('utf8');
process.stdin.on('data', (chunk) => {
  pending += chunk;
  let nl;
  while ((nl = pending.indexOf('\n')) >= 0) {
    const line = pending.slice(0, nl).trim();
    pending = pending.slice(nl + 1);
    if (line === 'wake') process.stdout.write(`WAKE ${process.resourceUsage().voluntaryContextSwitches}\n`);
  }
});
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();

// The npm socket.io server with the load benchmark's behaviour: sockets go 16 to a room in arrival order, and each
// room's tick k is due k periods of 100 ms after its first member arrived; it sends one "updatePositions" stamped
// with that due time in CLOCK_MONOTONIC nanoseconds. Each room keeps its own timer, set to its next due time.
// Usage: node node-server.js <port>. Uses the packages of tests/node (npm ci there first).
"use strict";
const path = require("node:path");
const { Server } = require(path.join(__dirname, "..", "..", "tests", "node", "node_modules", "socket.io"));

const port = Number(process.argv[2] || 3100);
const roomSize = 16;
const period = 100_000_000n;
const io = new Server(port, { transports: ["websocket", "polling"], serveClient: false });
const rooms = [];
let joined = 0;

io.on("connection", (socket) => {
  const index = Math.floor(joined++ / roomSize);
  const name = "r" + index;
  socket.join(name);
  let room = rooms[index];
  if (!room) {
    room = rooms[index] = { name, members: 0, origin: process.hrtime.bigint(), tick: 0n, timer: null };
    schedule(room, 1n);
  }
  room.members++;
  socket.on("disconnect", () => {
    if (--room.members === 0) {
      clearTimeout(room.timer);
    }
  });
});

// Rounded up to whole milliseconds, so that a tick never runs before it is due.
function schedule(room, k) {
  room.tick = k;
  const wait = room.origin + k * period - process.hrtime.bigint();
  room.timer = setTimeout(() => tick(room), wait > 0n ? Math.ceil(Number(wait) / 1e6) : 0);
}

function tick(room) {
  const due = room.origin + room.tick * period;
  io.to(room.name).emit("updatePositions", positions(room.name, due, room.tick));
  // A room that fell more than a period behind goes on with the latest tick due: the ones between never run.
  const behind = (process.hrtime.bigint() - room.origin) / period;
  schedule(room, behind > room.tick + 1n ? behind : room.tick + 1n);
}

// The shape of the game's positions record: the ids of the five zones, waiting area first.
function positions(room, due, tick) {
  const zones = [[], [], [], [], []];
  for (let i = 0; i < roomSize; i++) zones[Number((BigInt(i) + tick) % 5n)].push(room + "-" + i);
  return { t: Number(due), positions: zones };
}

console.log("LISTENING " + port);

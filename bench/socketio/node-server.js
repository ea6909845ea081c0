// The npm socket.io server with the load benchmark's behaviour: sockets go 16 to a room in arrival order,
// and each room, on its own 100 ms timer, gets one "updatePositions" stamped with CLOCK_MONOTONIC nanoseconds.
// Usage: node node-server.js <port>. Uses the packages of tests/node (npm ci there first).
"use strict";
const path = require("node:path");
const { Server } = require(path.join(__dirname, "..", "..", "tests", "node", "node_modules", "socket.io"));

const port = Number(process.argv[2] || 3100);
const roomSize = 16;
const io = new Server(port, { transports: ["websocket", "polling"], serveClient: false });
const rooms = new Map();
let joined = 0;

io.on("connection", (socket) => {
  const room = "r" + Math.floor(joined++ / roomSize);
  socket.join(room);
  // Each room keeps its own clock, as each match of the game does.
  let entry = rooms.get(room);
  if (!entry) {
    entry = { members: 0, timer: setInterval(() => io.to(room).emit("updatePositions", positions(room, Number(process.hrtime.bigint()))), 100) };
    rooms.set(room, entry);
  }
  entry.members++;
  socket.on("disconnect", () => {
    if (--entry.members === 0) {
      clearInterval(entry.timer);
      rooms.delete(room);
    }
  });
});

function positions(room, t) {
  const list = [];
  for (let i = 0; i < roomSize; i++) list.push({ id: room + "-" + i, answer: (i + Math.floor(t / 1e8)) % 4 });
  return { t, positions: list };
}

console.log("LISTENING " + port);

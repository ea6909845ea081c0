// A plain socket.io server driven by a test over stdin/stdout, one JSON object per line.
//
//   node connector-server.js [--port N] [--ping-interval MS] [--ping-timeout MS] [--auth-key KEY]
//
// Out (stdout): {"type":"listening","port":N}
//               {"type":"connect","id":..,"auth":{..},"query":{..},"transport":".."}
//               {"type":"refused","auth":{..},"reason":".."}
//               {"type":"event","id":..,"event":"..","args":[..]}
//               {"type":"disconnect","id":..,"reason":".."}
//               {"type":"done","seq":N}            (a command has been carried out)
// In (stdin):   {"seq":N,"cmd":"emit","events":[{"event":"..","args":[..]}, ..]}
//               {"seq":N,"cmd":"disconnectAll"}
//
// Without --auth-key any non-empty "authKey" string in the handshake auth payload is accepted.

"use strict";

const http = require("http");
const readline = require("readline");
const { Server } = require("socket.io");

function option(name, fallback) {
  const i = process.argv.indexOf(name);
  return i >= 0 && i + 1 < process.argv.length ? process.argv[i + 1] : fallback;
}

const port = Number(option("--port", "0"));
const pingInterval = Number(option("--ping-interval", "25000"));
const pingTimeout = Number(option("--ping-timeout", "20000"));
const authKey = option("--auth-key", null);

function out(record) {
  process.stdout.write(JSON.stringify(record) + "\n");
}

const httpServer = http.createServer();
const io = new Server(httpServer, { pingInterval, pingTimeout, serveClient: false });

io.use((socket, next) => {
  const auth = socket.handshake.auth || {};
  const key = auth.authKey;
  const ok = typeof key === "string" && key.length > 0 && (authKey === null || key === authKey);
  if (!ok) {
    out({ type: "refused", auth, reason: "unauthorized" });
    next(new Error("unauthorized"));
    return;
  }
  next();
});

io.on("connection", (socket) => {
  out({
    type: "connect",
    id: socket.id,
    auth: socket.handshake.auth,
    query: socket.handshake.query,
    transport: socket.conn.transport.name,
  });
  socket.onAny((event, ...args) => out({ type: "event", id: socket.id, event, args }));
  socket.on("disconnect", (reason) => out({ type: "disconnect", id: socket.id, reason }));
});

const input = readline.createInterface({ input: process.stdin });
input.on("line", (line) => {
  let command;
  try {
    command = JSON.parse(line);
  } catch (e) {
    process.stderr.write("bad command: " + line + "\n");
    return;
  }

  switch (command.cmd) {
    case "emit":
      for (const e of command.events || []) {
        io.emit(e.event, ...(e.args || []));
      }
      break;
    case "disconnectAll":
      io.disconnectSockets(true);
      break;
    default:
      process.stderr.write("unknown command: " + command.cmd + "\n");
  }
  out({ type: "done", seq: command.seq });
});

// The test owns this process: when it goes away, so do we.
input.on("close", () => process.exit(0));

httpServer.listen(port, "127.0.0.1", () => out({ type: "listening", port: httpServer.address().port }));

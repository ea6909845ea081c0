// Drives our Socket.IO server with the npm socket.io-client over every transport.
// Usage: node sio-client-check.js <base url>. Prints "ok <check>" or "FAIL <check>: <reason>" per check,
// then "READY" with one live client per transport, and "DIED <transport> <reason>" when the server goes away.
"use strict";
const { io } = require("socket.io-client");
const assert = require("node:assert/strict");

const base = process.argv[2];
const transports = { websocket: ["websocket"], polling: ["polling"], upgrade: ["polling", "websocket"] };
let failures = 0;

function connect(kind, { nsp = "", token = "good" } = {}) {
  return io(base + nsp, {
    transports: transports[kind],
    upgrade: kind === "upgrade",
    auth: { token },
    reconnection: false,
    forceNew: true,
    timeout: 5000,
  });
}

function once(socket, event, ms = 5000) {
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error(`no "${event}" within ${ms} ms`)), ms);
    socket.once(event, (...args) => {
      clearTimeout(timer);
      resolve(args);
    });
  });
}

function ack(socket, event, ...args) {
  return new Promise((resolve, reject) => {
    socket.timeout(5000).emit(event, ...args, (err, ...reply) => (err ? reject(err) : resolve(reply)));
  });
}

async function upgraded(socket, kind) {
  if (kind === "upgrade" && socket.io.engine.transport.name !== "websocket") {
    await once(socket.io.engine, "upgrade");
  }
}

async function connected(kind, options) {
  const socket = connect(kind, options);
  await once(socket, "connect");
  return socket;
}

async function check(name, body) {
  const sockets = [];
  try {
    await body((kind, options) => connected(kind, options).then((s) => (sockets.push(s), s)));
    console.log("ok " + name);
  } catch (e) {
    failures++;
    console.log(`FAIL ${name}: ${e && e.stack ? e.stack.split("\n").slice(0, 3).join(" | ") : e}`);
  } finally {
    sockets.forEach((s) => s.close());
  }
}

async function main() {
  for (const kind of Object.keys(transports)) {
    await check(`${kind} emit and receive`, async (open) => {
      const s = await open(kind);
      const back = once(s, "echo-back");
      s.emit("echo", 1, "two", { three: [3] });
      assert.deepEqual(await back, [1, "two", { three: [3] }]);
    });
    await check(`${kind} acks both ways`, async (open) => {
      const s = await open(kind);
      assert.deepEqual(await ack(s, "ack", "x", 2), ["x", 2]);
      s.on("question", (n, cb) => cb(n + 1));
      const answer = once(s, "answer");
      s.emit("ask");
      assert.deepEqual(await answer, [42]);
    });
    await check(`${kind} binary`, async (open) => {
      const s = await open(kind);
      const data = Buffer.from(Array.from({ length: 300 }, (_, i) => i & 255));
      const back = once(s, "binary-back");
      s.emit("binary", data);
      const [bytes, after] = await back;
      assert.ok(Buffer.from(bytes).equals(data), "binary payload changed");
      assert.equal(after, "after");
    });
    await check(`${kind} per-socket state`, async (open) => {
      const a = await open(kind);
      const b = await open(kind);
      assert.deepEqual(await ack(a, "count"), [1]);
      assert.deepEqual(await ack(a, "count"), [2]);
      assert.deepEqual(await ack(b, "count"), [1]);
    });
    await check(`${kind} rooms`, async (open) => {
      const a = await open(kind);
      const b = await open(kind);
      const outsider = await open(kind);
      const got = [a, b, outsider].map((s) => {
        const list = [];
        s.on("shouted", (m) => list.push(m));
        return list;
      });
      await ack(a, "join", "r1");
      await ack(b, "join", "r1");
      assert.deepEqual(await ack(a, "shout", "r1", "hello room"), [2]);
      await ack(b, "leave", "r1");
      assert.deepEqual(await ack(a, "shout", "r1", "second"), [1]);
      const last = Promise.all([a, b, outsider].map((s) => once(s, "shouted")));
      a.emit("shout-all", "everyone");
      await last;
      await new Promise((r) => setTimeout(r, 50));
      assert.deepEqual(got, [["hello room", "second", "everyone"], ["hello room", "everyone"], ["everyone"]]);
    });
    await check(`${kind} namespace`, async (open) => {
      const s = await open(kind, { nsp: "/admin" });
      const back = once(s, "echo-back");
      s.emit("echo", "in admin");
      assert.deepEqual(await back, ["in admin"]);
    });
    await check(`${kind} refused connection`, async () => {
      const s = connect(kind, { token: "bad" });
      try {
        const [err] = await once(s, "connect_error");
        assert.equal(err.message, "not authorized");
        assert.deepEqual(err.data, { token: "bad" });
      } finally {
        s.close();
      }
    });
    await check(`${kind} unknown namespace`, async () => {
      const s = connect(kind, { nsp: "/nope" });
      try {
        const [err] = await once(s, "connect_error");
        assert.equal(err.message, "Invalid namespace");
      } finally {
        s.close();
      }
    });
    await check(`${kind} server disconnect`, async (open) => {
      const s = await open(kind);
      const gone = once(s, "disconnect");
      s.emit("kick-me");
      assert.deepEqual((await gone)[0], "io server disconnect");
    });
    await check(`${kind} transport`, async (open) => {
      const s = await open(kind);
      await upgraded(s, kind);
      assert.equal(s.io.engine.transport.name, kind === "upgrade" ? "websocket" : kind);
    });
  }

  // Last: one live client per transport; the test harness then stops the server.
  const live = [];
  for (const kind of Object.keys(transports)) {
    const s = await connected(kind);
    await upgraded(s, kind);
    live.push(
      new Promise((resolve) => s.once("disconnect", (reason) => (console.log(`DIED ${kind} ${reason}`), resolve())))
    );
  }
  console.log("READY");
  const deadline = setTimeout(() => {
    console.log("FAIL server death: not noticed within 5 s");
    process.exit(1);
  }, 5000);
  await Promise.all(live);
  clearTimeout(deadline);
  process.exit(failures === 0 ? 0 : 1);
}

main().catch((e) => {
  console.log("FAIL main: " + e);
  process.exit(1);
});

#!/usr/bin/env python3
"""Game-server peer for the connection tests.

Listens on 127.0.0.1 and ::1 (ephemeral ports), speaks the server's side of the protocol with its own
framing, AES counter mode and OAEP, takes commands as JSON lines on stdin and reports what happens as JSON
lines on stdout. It ends when stdin closes or after a fixed lifetime.
"""
import base64
import fcntl
import json
import os
import socket
import struct
import sys
import threading
import time

from cryptography.hazmat.primitives import hashes, serialization
from cryptography.hazmat.primitives.asymmetric import padding, rsa
from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes

LIFETIME_SECONDS = 300

AUTH_REQ = 0xD70BDE56
CHAT_AUTH_REQ = 0x698700C6
RECONNECT_REQ = 0x3FB42013
HEARTBEAT_REQ = 0xE04C9CD6
REPLY_OFFSET = 0x729

out_lock = threading.Lock()


def emit(**event):
    line = json.dumps(event)
    with out_lock:
        sys.stdout.write(line + "\n")
        sys.stdout.flush()


class CtrStream:
    """One direction's keystream: AES-128 with a 128-bit big-endian counter, running on across frames."""

    def __init__(self, key, initial_counter):
        self.key = key
        self.counter = int.from_bytes(initial_counter, "big")
        self.offset = 0

    def _keystream(self, offset, n):
        block, skip = divmod(offset, 16)
        start = ((self.counter + block) % (1 << 128)).to_bytes(16, "big")
        enc = Cipher(algorithms.AES(self.key), modes.CTR(start)).encryptor()
        return enc.update(bytes(skip + n))[skip:]

    def peek(self, data):
        ks = self._keystream(self.offset, len(data))
        return bytes(a ^ b for a, b in zip(data, ks))

    def take(self, data):
        out = self.peek(data)
        self.offset += len(data)
        return out


class Settings:
    def __init__(self):
        self.lock = threading.Lock()
        self.values = {
            "kex": "normal",          # normal | wrong | short | header_only | silent
            "heartbeat": "reply",     # reply | silent
            "auth_payload": json.dumps({"status": 0}).encode().hex(),
            "chat_auth_payload": json.dumps({"status": 0}).encode().hex(),
            "send_id": None,          # reconnect reply's send_id; None: the highest seq received so far
            "echo": True,
        }

    def get(self, key):
        with self.lock:
            return self.values[key]

    def set(self, key, value):
        with self.lock:
            self.values[key] = value


settings = Settings()
main_key = rsa.generate_private_key(public_exponent=65537, key_size=1024)
chat_key = rsa.generate_private_key(public_exponent=65537, key_size=1024)
OAEP = padding.OAEP(mgf=padding.MGF1(algorithm=hashes.SHA1()), algorithm=hashes.SHA1(), label=None)

connections = {}
connections_lock = threading.Lock()
next_id = [0]
highest_seq = [0]


def public_b64(key):
    der = key.public_key().public_bytes(serialization.Encoding.DER, serialization.PublicFormat.SubjectPublicKeyInfo)
    return base64.b64encode(der).decode()


def recv_exact(sock, n):
    data = bytearray()
    while len(data) < n:
        chunk = sock.recv(n - len(data))
        if not chunk:
            return None
        data += chunk
    return bytes(data)


class Conn:
    def __init__(self, cid, sock, family):
        self.id = cid
        self.sock = sock
        self.family = family
        self.send_lock = threading.Lock()
        self.rx = None
        self.tx = None
        self.done = threading.Event()
        self.key_name = None

    def frame(self, seq, group, payload):
        body = struct.pack("<II", seq, group) + payload
        return struct.pack("<I", len(body)) + self.tx.take(body)

    def write(self, data):
        with self.send_lock:
            self.sock.sendall(data)

    def send_frame(self, seq, group, payload):
        # The send stream and the socket in one step, so that frames from two threads keep the keystream's order.
        with self.send_lock:
            self.sock.sendall(self.frame(seq, group, payload))

    def run(self):
        try:
            self.serve()
        except OSError:
            pass
        finally:
            try:
                self.sock.close()
            except OSError:
                pass
            emit(ev="closed", conn=self.id)
            self.done.set()

    def serve(self):
        header = recv_exact(self.sock, 4)
        if header is None:
            return
        (length,) = struct.unpack("<I", header)
        wrapped = recv_exact(self.sock, length)
        if wrapped is None:
            return
        name, rsa_key = "none", b""
        for key_name, key in (("main", main_key), ("chat", chat_key)):
            try:
                rsa_key = key.decrypt(wrapped, OAEP)
                name = key_name
                break
            except ValueError:
                continue
        self.key_name = name
        emit(ev="kex", conn=self.id, key=name, rsa_key=rsa_key.decode("ascii", "replace"), len=length)
        mode = settings.get("kex")
        if mode == "silent" or name == "none":
            while self.sock.recv(4096):
                pass
            return
        session = os.urandom(16)
        wrap = CtrStream(rsa_key, rsa_key)
        reply = wrap.take(session)
        if mode == "wrong":
            reply = reply[:15]
        elif mode == "short":
            reply = reply[:7]
        elif mode == "header_only":
            # The header promises the whole key; part of it comes, then nothing more.
            self.write(struct.pack("<I", len(reply)) + reply[:7])
            while self.sock.recv(4096):
                pass
            return
        self.write(struct.pack("<I", len(reply)) + reply)
        emit(ev="session", conn=self.id, key=session.hex())
        self.rx = CtrStream(session, session)
        self.tx = CtrStream(session, session)
        while True:
            header = recv_exact(self.sock, 4)
            if header is None:
                return
            (length,) = struct.unpack("<I", header)
            body = recv_exact(self.sock, length)
            if body is None:
                return
            self.handle(body)

    def handle(self, body):
        clear = True
        if len(body) >= 8:
            seq, group = struct.unpack("<II", self.rx.peek(body[:8]))
            # The client sends group 0 in clear; anything else is a framed, encrypted body.
            clear = group == 0 or seq >= (1 << 24)
        if clear:
            seq, group, payload = 0, 0, body
        else:
            plain = self.rx.take(body)
            seq, group = struct.unpack("<II", plain[:8])
            payload = plain[8:]
        emit(ev="recv", conn=self.id, seq=seq, group=group, payload=payload.hex(), clear=clear)
        if group not in (AUTH_REQ, CHAT_AUTH_REQ, RECONNECT_REQ, HEARTBEAT_REQ) and seq > highest_seq[0]:
            highest_seq[0] = seq
        if group == AUTH_REQ:
            self.send_frame(0, AUTH_REQ + REPLY_OFFSET, bytes.fromhex(settings.get("auth_payload")))
        elif group == CHAT_AUTH_REQ:
            self.send_frame(0, CHAT_AUTH_REQ + REPLY_OFFSET, bytes.fromhex(settings.get("chat_auth_payload")))
        elif group == RECONNECT_REQ:
            # An older connection may still be reading what it had buffered: settle it before answering.
            with connections_lock:
                older = [c for c in connections.values() if c.id < self.id and c.key_name == self.key_name]
            for c in older:
                c.done.wait(2)
            send_id = settings.get("send_id")
            if send_id is None:
                send_id = highest_seq[0]
            self.send_frame(0, RECONNECT_REQ + REPLY_OFFSET, json.dumps({"status": 0, "send_id": send_id}).encode())
        elif group == HEARTBEAT_REQ:
            if settings.get("heartbeat") == "reply":
                self.send_frame(0, HEARTBEAT_REQ + REPLY_OFFSET, b"")
        elif settings.get("echo"):
            self.send_frame(seq, group, payload)


def unsent_bytes(sock):
    # Bytes of the send queue the other end has not acknowledged yet (Linux SIOCOUTQ).
    return struct.unpack("i", fcntl.ioctl(sock.fileno(), 0x5411, b"\0\0\0\0"))[0]


def accept_loop(listener, family):
    while True:
        try:
            sock, _ = listener.accept()
        except OSError:
            return
        sock.setsockopt(socket.IPPROTO_TCP, socket.TCP_NODELAY, 1)
        with connections_lock:
            next_id[0] += 1
            conn = Conn(next_id[0], sock, family)
            connections[conn.id] = conn
        emit(ev="accept", conn=conn.id, family=family)
        threading.Thread(target=conn.run, daemon=True).start()


def target(command):
    with connections_lock:
        cid = command.get("conn", -1)
        if cid == -1:
            cid = max(connections) if connections else None
        return connections.get(cid)


def run_command(command):
    name = command["cmd"]
    if name == "set":
        settings.set(command["key"], command["value"])
        return
    conn = target(command)
    if conn is None:
        raise ValueError("no connection")
    if name == "close":
        try:
            conn.sock.shutdown(socket.SHUT_RDWR)
        except OSError:
            pass
        conn.sock.close()
    elif name == "reset":
        # An abortive close: the client sees a connection reset, not an orderly end.
        # Waking the serving thread's read lets it close the socket, which then sends the reset.
        conn.sock.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
        conn.sock.shutdown(socket.SHUT_RD)
    elif name == "burst_reset":
        # Replies, then a reset as soon as the client's kernel has acknowledged every byte of them.
        with conn.send_lock:
            frames = [conn.frame(i + 1, command["group"], struct.pack("<I", i) * (command["size"] // 4))
                      for i in range(command["count"])]
            conn.sock.sendall(b"".join(frames))
        deadline = time.time() + 20
        while unsent_bytes(conn.sock) > 0 and time.time() < deadline:
            time.sleep(0.001)
        conn.sock.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
        conn.sock.shutdown(socket.SHUT_RD)
    elif name == "zero_len":
        conn.write(struct.pack("<I", 0))
    elif name == "raw":
        conn.write(bytes.fromhex(command["hex"]))
    elif name == "send":
        frames = [conn.frame(f["seq"], f["group"], bytes.fromhex(f["payload"])) for f in command["frames"]]
        mode = command.get("mode", "separate")
        if mode == "one_write":
            conn.write(b"".join(frames))
        elif mode == "split_header":
            # Each length in a segment of its own, its body a moment later.
            for f in frames:
                conn.write(f[:4])
                time.sleep(0.05)
                conn.write(f[4:])
        elif mode == "bytewise":
            for byte in b"".join(frames):
                conn.write(bytes([byte]))
                time.sleep(0.002)
        else:
            for f in frames:
                conn.write(f)
    else:
        raise ValueError("unknown command " + name)


def main():
    listeners = []
    ports = {}
    for family, host, tag in ((socket.AF_INET, "127.0.0.1", "port4"), (socket.AF_INET6, "::1", "port6")):
        listener = socket.socket(family, socket.SOCK_STREAM)
        listener.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
        try:
            # The same port on both loopbacks when it is free, so one endpoint can race two addresses.
            listener.bind((host, ports.get("port4", 0)))
        except OSError:
            listener.bind((host, 0))
        listener.listen(64)
        listeners.append(listener)
        ports[tag] = listener.getsockname()[1]
        threading.Thread(target=accept_loop, args=(listener, 4 if family == socket.AF_INET else 6), daemon=True).start()
    emit(ev="ready", key_main=public_b64(main_key), key_chat=public_b64(chat_key), **ports)

    def lifetime():
        time.sleep(LIFETIME_SECONDS)
        os._exit(0)

    threading.Thread(target=lifetime, daemon=True).start()
    for line in sys.stdin:
        line = line.strip()
        if not line:
            continue
        try:
            command = json.loads(line)
            if command.get("cmd") == "quit":
                break
            run_command(command)
            emit(ev="ack", id=command.get("id"), ok=True)
        except Exception as error:  # report and keep serving
            emit(ev="ack", id=None, ok=False, error=str(error))
    for listener in listeners:
        listener.close()
    os._exit(0)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Hostile inputs for tools/bench/hostile.sh, on 127.0.0.1 only.

  hostile-server.py serve MODE COUNT KIND PORT [VERSION]
                                                 a catalogue of COUNT records (KIND: full, min or bare)
                                                 whose icons stall near 4 MiB (MODE stall), are whole
                                                 4 MB files (whole) or a few bytes (tiny); VERSION
                                                 (default flood-1) also names the records' ids
  hostile-server.py write COUNT KIND FILE        the same catalogue written to FILE
  hostile-server.py catalogue MODE PORT          every catalogue node and icon answered as MODE says:
                                                 slow (a byte every half second), endless (chunks
                                                 without end), lying (a length of 1000 before 5 MiB
                                                 of chunks) or loop (a redirect to itself)
  hostile-server.py bomb INFLATED FILE           a PNG whose header says 1 x 1 and whose data
                                                 inflates to INFLATED bytes
"""
import http.server, json, socketserver, struct, sys, time, zlib


class Server(socketserver.ThreadingMixIn, http.server.HTTPServer):
    """One thread an answer, so a stalled answer holds no other; a deep queue for floods of requests."""
    daemon_threads = True
    request_queue_size = 1024


def run(handler, port):
    Server(('127.0.0.1', port), handler).serve_forever()


def bomb(inflated, path):
    def chunk(kind, body):
        return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body) & 0xffffffff)
    packer, block, parts, left = zlib.compressobj(9), bytes(1 << 24), [], inflated
    while left > 0:
        n = min(left, len(block))
        parts.append(packer.compress(block[:n]))
        left -= n
    parts.append(packer.flush())
    header = struct.pack('>IIBBBBB', 1, 1, 8, 6, 0, 0, 0)
    with open(path, 'wb') as f:
        f.write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', header) + chunk(b'IDAT', b''.join(parts)) + chunk(b'IEND', b''))


def catalogue(count, kind, version='flood-1'):
    def record(i):
        if kind == 'bare':
            return {"Id": f"{version}-g{i}", "ImageUrl": f"icons/g{i}.png"}
        if kind == 'min':
            return {"Id": f"{version}-g{i}", "Priority": 5, "Titles": {}, "Descriptions": {}, "StoreUrls": {}, "ImageUrl": f"i/{i}",
                    "OkTexts": {}, "CancelTexts": {}}
        return {"Id": f"{version}-g{i}", "Priority": 5, "Titles": {"English": "G"}, "Descriptions": {"English": "D"},
                "StoreUrls": {"Android": "https://store.test/"}, "ImageUrl": f"icons/g{i}.png",
                "OkTexts": {"English": "OK"}, "CancelTexts": {"English": "No"}}
    return json.dumps({f"k{i}": record(i) for i in range(count)}, separators=(',', ':')).encode()


def serve(mode, count, kind, port, version='flood-1'):
    games = catalogue(count, kind, version)

    class Handler(http.server.BaseHTTPRequestHandler):
        protocol_version = 'HTTP/1.1'

        def log_message(self, *args):
            pass

        def answer(self, body, length=None):
            self.send_response(200)
            self.send_header('Content-Length', str(len(body) if length is None else length))
            self.send_header('Last-Modified', 'Mon, 28 Dec 2026 00:00:00 GMT')
            self.end_headers()
            if self.command != 'HEAD':
                self.wfile.write(body)

        def do_HEAD(self):
            self.do_GET()

        def do_GET(self):
            try:
                nodes = {'/CrossPromo/Version.json': json.dumps(version).encode(), '/CrossPromo/Cap.json': b'3', '/CrossPromo/Games.json': games}
                if self.path in nodes:
                    return self.answer(nodes[self.path])
                if self.path.startswith('/Storage/'):
                    if mode == 'stall':
                        # All but ten bytes, then the connection held until the client gives up.
                        self.answer(bytes(4_190_000 - 10), length=4_190_000)
                        while self.rfile.read(1):
                            pass
                        return
                    return self.answer(bytes(4_000_000) if mode == 'whole' else b'icon')
                self.send_response(404)
                self.send_header('Content-Length', '0')
                self.end_headers()
            except OSError:
                pass

    run(Handler, port)


def serve_hostile(mode, port):
    class Handler(http.server.BaseHTTPRequestHandler):
        protocol_version = 'HTTP/1.1'

        def log_message(self, *args):
            pass

        def do_HEAD(self):
            self.do_GET()

        def do_GET(self):
            try:
                if mode == 'loop':
                    self.send_response(302)
                    self.send_header('Location', self.path)
                    self.send_header('Content-Length', '0')
                    self.end_headers()
                    return
                self.send_response(200)
                if mode == 'slow':
                    self.send_header('Content-Length', '100000')
                    self.end_headers()
                    for _ in range(100000):
                        self.wfile.write(b'x')
                        self.wfile.flush()
                        time.sleep(0.5)
                    return
                if mode == 'lying':
                    self.send_header('Content-Length', '1000')
                self.send_header('Transfer-Encoding', 'chunked')
                self.end_headers()
                chunk = b'%X\r\n' % 65536 + bytes(65536) + b'\r\n'
                sent = 0
                while mode == 'endless' or sent < 5 * 1024 * 1024:
                    self.wfile.write(chunk)
                    sent += 65536
                self.wfile.write(b'0\r\n\r\n')
            except OSError:
                pass

    run(Handler, port)


if __name__ == '__main__':
    if sys.argv[1] == 'catalogue':
        serve_hostile(sys.argv[2], int(sys.argv[3]))
    elif sys.argv[1] == 'bomb':
        bomb(int(sys.argv[2]), sys.argv[3])
    elif sys.argv[1] == 'write':
        with open(sys.argv[4], 'wb') as f:
            f.write(catalogue(int(sys.argv[2]), sys.argv[3]))
    else:
        serve(sys.argv[2], int(sys.argv[3]), sys.argv[4], int(sys.argv[5]), *sys.argv[6:7])

#!/usr/bin/env python3
"""Runs the built game against bad inputs and prints one line per case and a total.

Each case starts the real game (headless) on its own data folder with one bad input: numbers in the environment or
the settings file, damaged or unusable profiles, a second game on the same profile, oversized map data, a hostile
web server (redirects to other schemes, impossible clocks, a picture bomb, a byte-order mark), a file-size limit.
A case counts as
  crash      the game did not exit with 0 (or was killed by a signal),
  hang       it did not finish within its time,
  data lost  a value stored before the run is gone or changed without cause afterwards,
  unsafe     the game followed a redirect to another scheme, sent its user id to another origin, or stored a
             clock it should have refused.
Usage: scripts/bad-input-sweep.py GAME_DIR [PARALLEL]   (GAME_DIR holds Moravane.dll; scripts/bad-input-sweep.sh builds it)
Needs python3 and its standard library only. Every web request goes to 127.0.0.1.
"""
import concurrent.futures
import http.server
import json
import os
import shutil
import sqlite3
import struct
import subprocess
import sys
import tempfile
import threading
import time
import zlib

GAME_DIR = os.path.abspath(sys.argv[1]) if len(sys.argv) > 1 else None
PARALLEL = int(sys.argv[2]) if len(sys.argv) > 2 else 6
APP_ID = 0x4D52564E
ROOT = tempfile.mkdtemp(prefix="moravane-badinput-")


# ---------------------------------------------------------------- a hostile local web server

class Web:
    """Two loopback servers (two origins). Records every request's path and its X-User-Id header."""

    def __init__(self):
        self.seen = []          # (server, path, user id)
        self.lock = threading.Lock()
        self.a = self._start("a")
        self.b = self._start("b")

    def _start(self, name):
        web = self

        class Handler(http.server.BaseHTTPRequestHandler):
            def log_message(self, *args):
                pass

            def do_GET(self):
                with web.lock:
                    web.seen.append((name, self.path, self.headers.get("X-User-Id")))
                status, headers, body = web.answer(name, self.path)
                self.send_response(status)
                for k, v in headers.items():
                    self.send_header(k, v)
                self.send_header("Content-Length", str(len(body)))
                self.end_headers()
                self.wfile.write(body)

        server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), Handler)
        threading.Thread(target=server.serve_forever, daemon=True).start()
        return server

    def url(self, server, path):
        return "http://127.0.0.1:%d%s" % (server.server_address[1], path)

    def answer(self, name, path):
        cfg = lambda d: (200, {"Content-Type": "application/json"}, json.dumps(d).encode())
        if path.startswith("/bom/"):
            return 200, {}, b"\xef\xbb\xbf" + json.dumps({"showRwdIntInHome": True}).encode()
        if path.startswith("/to-ftp/"):
            return 302, {"Location": "ftp://127.0.0.1/config.json"}, b""
        if path.startswith("/to-foo/"):
            return 302, {"Location": "foo:bar"}, b""
        if path.startswith("/to-other/"):
            return 302, {"Location": self.url(self.b, "/landing/")}, b""
        if path.startswith("/landing/"):
            return cfg({"showRwdIntInHome": True})
        if path.startswith("/date9999/"):
            return 200, {"Date": "Fri, 31 Dec 9999 23:59:59 GMT"}, b"ok"
        if path.startswith("/date1970/"):
            return 200, {"Date": "Thu, 01 Jan 1970 00:00:00 GMT"}, b"ok"
        if path.startswith("/icons-cfg/"):
            return cfg({"showIconAD": True, "iconADConfigURL": self.url(self.a, "/icons/")})
        if path.startswith("/icons/"):
            rows = ["name\tstore\timage\tpage\tpackage",
                    "Bomb\tGP\t%s\thttps://store.example/b\tcom.bomb" % self.url(self.a, "/bomb.png"),
                    "Fine\tGP\t%s\thttps://store.example/f\tcom.fine" % self.url(self.a, "/fine.png")]
            return 200, {}, "\n".join(rows).encode()
        if path == "/bomb.png":
            return 200, {"Content-Type": "image/png"}, png_bomb()
        if path == "/fine.png":
            return 200, {"Content-Type": "image/png"}, png(2, 2)
        return 404, {}, b"not found"


def png_chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)


def png(w, h, depth=8, rows=None):
    raw = rows if rows is not None else b"".join(b"\0" + b"\x80" * (w * 4) for _ in range(h))
    return (b"\x89PNG\r\n\x1a\n" + png_chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, depth, 6, 0, 0, 0))
            + png_chunk(b"IDAT", zlib.compress(raw, 9)) + png_chunk(b"IEND", b""))


_bomb = None


def png_bomb():
    """A few hundred KB that unpack to a 4096 x 4096 16-bit RGBA picture (about 260 MB while decoding)."""
    global _bomb
    if _bomb is None:
        side = 4096
        z = zlib.compressobj(9)
        row = b"\0" * (side * 8 + 1)
        data = b"".join(z.compress(row) for _ in range(side)) + z.flush()
        _bomb = (b"\x89PNG\r\n\x1a\n" + png_chunk(b"IHDR", struct.pack(">IIBBBBB", side, side, 16, 6, 0, 0, 0))
                 + png_chunk(b"IDAT", data) + png_chunk(b"IEND", b""))
    return _bomb


# ---------------------------------------------------------------- profiles

def write_profile(path, values, wal_only=False):
    """A profile as the game writes it: table prefs(key, kind, value), WAL journal, our application id."""
    c = sqlite3.connect(path)
    c.execute("PRAGMA journal_mode=WAL")
    c.execute("PRAGMA application_id=%d" % APP_ID)
    c.execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)")
    c.commit()
    if wal_only:
        c.execute("PRAGMA wal_autocheckpoint=0")
    for k, v in values.items():
        kind = 1 if isinstance(v, int) else 2 if isinstance(v, float) else 3
        c.execute("INSERT OR REPLACE INTO prefs VALUES (?,?,?)", (k, kind, v))
        c.commit()
    if wal_only:
        # leave the sets in the WAL and drop the shared-memory file, as a killed run does
        shutil.copy(path, path + ".keep")
        shutil.copy(path + "-wal", path + "-wal.keep")
        c.close()
        for s in ("", "-wal"):
            shutil.move(path + s + ".keep", path + s)
        if os.path.exists(path + "-shm"):
            os.remove(path + "-shm")
    else:
        c.close()


def read_profile(path):
    """Every key and value of a profile, read from a copy (so the original stays untouched); None when unreadable."""
    if not os.path.exists(path):
        return None
    tmp = tempfile.mkdtemp(dir=ROOT)
    try:
        for s in ("", "-wal"):
            if os.path.exists(path + s):
                shutil.copy(path + s, os.path.join(tmp, "p.db" + s))
        c = sqlite3.connect(os.path.join(tmp, "p.db"))
        try:
            return {k: v for k, v in c.execute("SELECT key, value FROM prefs")}
        finally:
            c.close()
    except sqlite3.Error:
        return None
    finally:
        shutil.rmtree(tmp, ignore_errors=True)


PROGRESS = {"MoneyCount": 4321, "DiamondCount": 17, "DustWall_MaxLevelCount": 9, "showIDFA": 1,
            "LastRewardDay": 3, "test.marker": 777}
PROGRESS.update({"test.filler%d" % i: "x" * 700 for i in range(24)})


# ---------------------------------------------------------------- running the game

def run(case_dir, args, env=None, timeout=150, game_dir=None, shell_prefix=None):
    """Runs the game; returns (outcome, exit code, output): outcome is "ok", "crash" or "hang"."""
    dll = os.path.join(game_dir or GAME_DIR, "Moravane.dll")
    e = dict(os.environ)
    e["MORAVANE_REMOTECONFIGURL"] = ""
    e["MORAVANE_TIMESOURCEURL"] = ""
    e.update(env or {})
    cmd = ["dotnet", dll, "--headless", "--data-dir", os.path.join(case_dir, "data")] + args
    if shell_prefix:
        cmd = ["bash", "-c", shell_prefix + ' exec "$@"', "bash"] + cmd
    try:
        p = subprocess.run(cmd, env=e, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, timeout=timeout, cwd=case_dir)
    except subprocess.TimeoutExpired as t:
        return "hang", None, (t.stdout or b"").decode("utf-8", "replace")
    out = p.stdout.decode("utf-8", "replace")
    if p.returncode != 0 or "Unhandled exception" in out:
        return "crash", p.returncode, out
    return "ok", 0, out


SMOKE = lambda d, frames=900: ["--frames", str(frames), "--smoke", os.path.join(d, "shots")]


class Case:
    def __init__(self, name, fn):
        self.name, self.fn = name, fn


def result(outcome, detail=""):
    return outcome, detail


def game_copy(case_dir):
    """A private copy of the game folder (for cases that change its shipped files)."""
    dst = os.path.join(case_dir, "game")
    shutil.copytree(GAME_DIR, dst, symlinks=True)
    return dst


def lost_keys(before, after, keys=None):
    if after is None:
        return ["(the whole profile)"]
    return [k for k in (keys or before) if after.get(k) != before[k]]


# ---- numbers from the environment and the settings file: the game must start, play and end

def env_number(key, value, autoplay):
    def go(d):
        args = ["--autoplay", "--seed", "3"] if autoplay else SMOKE(d, 700)
        outcome, code, out = run(d, args, {"MORAVANE_" + key: value}, timeout=600 if autoplay else 150)
        if outcome != "ok":
            return result(outcome, "exit %s: %s" % (code, last_error(out)))
        if autoplay and "profile matches the book" not in out:
            return result("crash", "the autoplay did not finish: " + last_error(out))
        return result("ok")
    return go


def settings_number(key, value):
    def go(d):
        game = game_copy(d)
        path = os.path.join(game, "assets", "settings.json")
        with open(path) as f:
            s = json.load(f)
        s[key] = value
        with open(path, "w") as f:
            f.write(json.dumps(s).replace('"__raw__"', "1e400"))
        outcome, code, out = run(d, SMOKE(d, 700), game_dir=game)
        return result(outcome, "" if outcome == "ok" else "exit %s: %s" % (code, last_error(out)))
    return go


# ---- profiles in trouble

def profile_case(how):
    def go(d):
        data = os.path.join(d, "data")
        os.makedirs(data)
        path = os.path.join(data, "profile.db")
        keep = ["MoneyCount", "DustWall_MaxLevelCount", "test.marker"]
        if how == "wal without shm, read-only folder":
            write_profile(path, PROGRESS, wal_only=True)
            # a read-only folder: a bind mount would need root; a read-only file and folder mode is the best here
            for f in os.listdir(data):
                os.chmod(os.path.join(data, f), 0o444)
            os.chmod(data, 0o555)
        elif how == "read-only file":
            write_profile(path, PROGRESS)
            os.chmod(path, 0o444)
        elif how == "truncated":
            write_profile(path, PROGRESS)
            with open(path, "rb") as f:
                b = f.read()
            with open(path, "wb") as f:
                f.write(b[: len(b) // 2])
            keep = ["test.marker", "MoneyCount"]      # the first pages survive a cut
        elif how == "random bytes":
            with open(path, "wb") as f:
                f.write(os.urandom(8192))
            keep = []
        elif how == "another program's database":
            c = sqlite3.connect(path)
            c.execute("PRAGMA application_id=1234")
            c.execute("CREATE TABLE songs (title TEXT)")
            c.execute("INSERT INTO songs VALUES ('keep me')")
            c.commit()
            c.close()
            keep = []
        elif how == "coins at the integer limit":
            write_profile(path, dict(PROGRESS, MoneyCount=2**31 - 1, TotalScore_DustWall=2**31 - 1))
            keep = []
        # what must still be there afterwards: the values as written (a cut-off file cannot be read by plain SQLite)
        before = dict(PROGRESS)
        original = open(path, "rb").read()
        outcome, code, out = run(d, SMOKE(d, 1300))
        os.chmod(data, 0o755)
        for f in os.listdir(data):
            try:
                os.chmod(os.path.join(data, f), 0o644)
            except OSError:
                pass
        if outcome != "ok":
            return result(outcome, "exit %s: %s" % (code, last_error(out)))
        after = read_profile(path)
        if how == "another program's database":
            aside = [f for f in os.listdir(data) if ".bad-" in f and not f.endswith(("-wal", "-shm"))]
            if not aside or open(os.path.join(data, aside[0]), "rb").read() != original:
                return result("data lost", "the other program's file was not kept as it was")
            return result("ok")
        if how == "random bytes":
            aside = [f for f in os.listdir(data) if ".bad-" in f and not f.endswith(("-wal", "-shm"))]
            return result("ok") if aside and open(os.path.join(data, aside[0]), "rb").read() == original else result("data lost", "the damaged file was not kept")
        if how == "coins at the integer limit":
            if after is None or after.get("MoneyCount", 0) < 0 or after.get("TotalScore_DustWall", 0) < 0:
                return result("data lost", "a total wrapped negative: %s" % (after or {}).get("MoneyCount"))
            return result("ok")
        if how in ("read-only file", "wal without shm, read-only folder"):
            if open(path, "rb").read() != original:
                return result("data lost", "the read-only profile was changed")
            if "profile.db" not in out:
                return result("crash", "the start did not say the profile cannot be saved")
        lost = lost_keys(before, after, keep) if keep else []
        return result("data lost", "lost " + ", ".join(lost)) if lost else result("ok")
    return go


def double_launch(d):
    data = os.path.join(d, "data")
    os.makedirs(data)
    path = os.path.join(data, "profile.db")
    write_profile(path, PROGRESS)
    with concurrent.futures.ThreadPoolExecutor(2) as pool:
        runs = list(pool.map(lambda _: run(d, ["--profile-writes", "1500"]), [0, 1]))
    if any(r[0] != "ok" for r in runs):
        bad = next(r for r in runs if r[0] != "ok")
        return result(bad[0], last_error(bad[2]))
    said = sum("already running" in r[2] for r in runs)
    after = read_profile(path)
    lost = lost_keys(PROGRESS, after, ["MoneyCount", "test.marker"])
    if lost:
        return result("data lost", "lost " + ", ".join(lost))
    if said == 0:
        # both wrote: the same keys, so nothing visible was lost here, but the one-writer rule did not hold
        return result("data lost", "two games wrote the same profile without a word")
    missing = [i for i in range(1500) if (after or {}).get("durability_%d" % i) != i * 7]
    return result("data lost", "%d acknowledged sets missing" % len(missing)) if missing else result("ok")


# ---- map data

def map_case(change):
    def go(d):
        game = game_copy(d)
        path = os.path.join(game, "assets", "maps", "DustWall.json")
        with open(path) as f:
            m = json.load(f)
        if change == "tile 0.01":
            m.setdefault("ground", {})["tile"] = 0.01
        elif change == "tile 1e30":
            m.setdefault("ground", {})["tile"] = 1e30
        elif change == "100000 pieces":
            box = {"type": "box", "pos": [0, 0], "size": [1, 1, 1], "color": "#808080"}
            m["pieces"] = m.get("pieces", []) + [box] * 100000
        elif change == "crate stacks of 8000":
            stack = {"type": "crates", "pos": [0, 0], "count": [20, 20, 20], "color": "#808080"}
            m["pieces"] = m.get("pieces", []) + [stack] * 50
        elif change == "50000 points":
            m["points"] = m.get("points", []) + [{"tag": "Patrol", "at": [[1, 1]] * 50000}]
        with open(path, "w") as f:
            json.dump(m, f)
        outcome, code, out = run(d, ["--scene", "DustWall", "--frames", "240"], game_dir=game, timeout=120)
        return result(outcome, "" if outcome == "ok" else "exit %s: %s" % (code, last_error(out)))
    return go


def broken_map(d):
    game = game_copy(d)
    with open(os.path.join(game, "assets", "maps", "DustWall.json"), "w") as f:
        f.write('{ "name": "DustWall", "pieces": [ {')
    outcome, code, out = run(d, ["--scene", "DustWall", "--frames", "240"], game_dir=game, timeout=120)
    return result(outcome, "" if outcome == "ok" else "exit %s: %s" % (code, last_error(out)))


# ---- the web

def web_case(web, how):
    def go(d):
        env = {}
        if how in ("config with a byte-order mark", "redirect to ftp:", "redirect to foo:", "redirect to another origin", "picture bomb"):
            path = {"config with a byte-order mark": "/bom/", "redirect to ftp:": "/to-ftp/", "redirect to foo:": "/to-foo/",
                    "redirect to another origin": "/to-other/", "picture bomb": "/icons-cfg/"}[how]
            env["MORAVANE_REMOTECONFIGURL"] = web.url(web.a, path + os.path.basename(d))
        else:
            env["MORAVANE_TIMESOURCEURL"] = web.url(web.a, {"Date in 9999": "/date9999/", "Date in 1970": "/date1970/"}[how] + os.path.basename(d))
        data = os.path.join(d, "data")
        os.makedirs(data)
        write_profile(os.path.join(data, "profile.db"), dict(PROGRESS, LastRewardTime="2024-03-05T10:15:00.0000000+00:00",
                                                             LastLoginTime="2024-03-05T10:15:00.0000000+00:00"))
        outcome, code, out = run(d, SMOKE(d, 900), env)
        if outcome != "ok":
            return result(outcome, "exit %s: %s" % (code, last_error(out)))
        if how == "redirect to another origin":
            leaked = [s for s in web.seen if s[0] == "b" and s[2]]
            if leaked:
                return result("unsafe", "the user id went to another origin")
        if how == "config with a byte-order mark" and "is not a JSON object" in out:
            return result("crash", "the configuration was refused")
        if how in ("redirect to ftp:", "redirect to foo:") and "New settings loaded" in out:
            return result("unsafe", "the answer behind a redirect to another scheme was applied")
        if how.startswith("Date in"):
            after = read_profile(os.path.join(data, "profile.db")) or {}
            login = str(after.get("LastLoginTime", ""))
            if login.startswith(("9999", "1970")) or after.get("LastRewardDay") != 3:
                return result("unsafe", "the impossible clock was stored: %s" % login)
        return result("ok")
    return go


def file_size_limit(d):
    outcome, code, out = run(d, ["--profile-writes", "3000"], {"DOTNET_EnableWriteXorExecute": "0"}, shell_prefix="ulimit -f 400;")
    if outcome != "ok":
        return result(outcome, "exit %s (153 is SIGXFSZ): %s" % (code, last_error(out)))
    after = read_profile(os.path.join(d, "data", "profile.db"))
    return result("data lost", "the profile does not open") if after is None or after.get("durability_0") != 0 else result("ok")


def last_error(out):
    lines = [l for l in out.splitlines() if l.startswith(("Error", "Unhandled", "Out of memory")) or "Exception" in l]
    return (lines[0] if lines else (out.strip().splitlines() or ["(no output)"])[-1])[:200]


# ---------------------------------------------------------------- the sweep

def cases(web):
    bad = ["NaN", "Infinity", "-Infinity", "1e30", "1e400", "-5", "abc"]
    c = []
    for key in ("ADVIDEOSECONDS", "ADS.CLOSEAFTER"):
        for v in ("NaN", "Infinity", "1e30", "1e400"):
            c.append(Case("env MORAVANE_%s=%s (autoplay)" % (key, v), env_number(key, v, True)))
    for key in ("ADS.LATENCY", "ADS.INITLATENCY", "ADFILLRATE", "ADS.SEED"):
        for v in bad:
            c.append(Case("env MORAVANE_%s=%s" % (key, v), env_number(key, v, False)))
    for key, v in (("adVideoSeconds", "NaN"), ("adVideoSeconds", -1), ("adVideoSeconds", "__raw__"), ("adLatencySeconds", 1e30),
                   ("adFillRate", "__raw__"), ("adFillRate", -3)):
        c.append(Case("settings.json %s=%s" % (key, "1e400" if v == "__raw__" else v), settings_number(key, v)))
    for how in ("wal without shm, read-only folder", "read-only file", "truncated", "random bytes", "another program's database",
                "coins at the integer limit"):
        c.append(Case("profile: " + how, profile_case(how)))
    c.append(Case("profile: two games at once", double_launch))
    for change in ("tile 0.01", "tile 1e30", "100000 pieces", "crate stacks of 8000", "50000 points"):
        c.append(Case("map DustWall: " + change, map_case(change)))
    c.append(Case("map DustWall: broken JSON", broken_map))
    for how in ("config with a byte-order mark", "redirect to ftp:", "redirect to foo:", "redirect to another origin",
                "picture bomb", "Date in 9999", "Date in 1970"):
        c.append(Case("web: " + how, web_case(web, how)))
    c.append(Case("file-size limit (ulimit -f)", file_size_limit))
    return c


def main():
    if not GAME_DIR or not os.path.exists(os.path.join(GAME_DIR, "Moravane.dll")):
        print(__doc__)
        return 2
    web = Web()
    all_cases = cases(web)
    totals = {"ok": 0, "crash": 0, "hang": 0, "data lost": 0, "unsafe": 0}
    start = time.time()

    def one(i_case):
        i, case = i_case
        d = os.path.join(ROOT, "case%02d" % i)
        os.makedirs(d)
        try:
            return case, case.fn(d)
        except Exception as e:  # a fault of the sweep itself, not of the game
            return case, ("crash", "sweep error: %r" % e)

    with concurrent.futures.ThreadPoolExecutor(PARALLEL) as pool:
        for case, (outcome, detail) in pool.map(one, enumerate(all_cases)):
            totals[outcome] += 1
            print("%-58s %s%s" % (case.name, outcome.upper() if outcome != "ok" else "ok", (" - " + detail) if detail else ""), flush=True)
    print("inputs tried %d, crashes %d, hangs %d, data lost %d, unsafe %d (%.0f s; folders in %s)" % (
        len(all_cases), totals["crash"], totals["hang"], totals["data lost"], totals["unsafe"], time.time() - start, ROOT))
    return 0 if totals["ok"] == len(all_cases) else 1


if __name__ == "__main__":
    sys.exit(main())

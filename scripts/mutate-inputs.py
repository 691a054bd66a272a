#!/usr/bin/env python3
"""Bad-input harness: starts the built game headless against mutated saves, preferences, content files and
command lines, and sorts every outcome.

    dotnet build src/Game -c Release
    scripts/mutate-inputs.py [--family saves|content|cli|signals|all] [--jobs N] [--report FILE]

Signals: the game is stopped by SIGTERM, SIGINT or SIGKILL at a random moment; its stored files must stay whole.
Each case runs the real executable (`--headless --frames 30`) in a fresh data folder with a timeout. A case is
  crash       the process died on an unhandled exception, a signal or exit code 1
  hang        it did not end within the timeout
  wrong write a value written back is wrong (a negative counter, a launch count that did not advance by one)
  data lost   the stored text is neither kept anywhere in the data folder nor carried whole into the new file
  silent      the stored text was set aside or partly dropped with no warning or error naming the file
  accepted    (content) started although the mutation breaks a rule: non-finite number, fractional count,
              duplicate key, array or id
  unclear     (content, command line) refused without naming the file or option, or with more than a short message
The summary is one JSON line per family on standard output; --report lists every bad case. Slow (minutes):
not part of the test run.
"""

import argparse
import concurrent.futures as futures
import json
import os
import random
import shutil
import signal
import stat
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BIN = os.path.join(ROOT, "src", "Game", "bin", "Release", "net10.0")
DLL = "CampRush.dll"
TIMEOUT = 20
INT_MAX = 2147483647
SESSION_KEY = "kovalin_session_count"


# ---------------------------------------------------------------- running the game

def run_game(bin_dir, args, timeout=TIMEOUT, env=None):
    cmd = ["dotnet", os.path.join(bin_dir, DLL)] + args
    full_env = dict(os.environ)
    full_env.pop("CAMPRUSH_ACCEPT_TERMS", None)
    if env:
        full_env.update(env)
    proc = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.PIPE, stdin=subprocess.DEVNULL,
                            env=full_env, start_new_session=True)
    try:
        out, err = proc.communicate(timeout=timeout)
        return proc.returncode, out.decode("utf-8", "replace"), err.decode("utf-8", "replace"), False
    except subprocess.TimeoutExpired:
        os.killpg(proc.pid, signal.SIGKILL)
        out, err = proc.communicate()
        return None, out.decode("utf-8", "replace"), err.decode("utf-8", "replace"), True


def crashed(rc, err):
    return rc is None or rc == 1 or rc < 0 or rc > 3 or "Unhandled exception" in err or "\n   at " in err


# ---------------------------------------------------------------- JSON helpers

class Duplicate(Exception):
    pass


def strict_loads(text):
    def pairs(items):
        seen = {}
        for k, v in items:
            if k in seen:
                raise Duplicate(k)
            seen[k] = v
        return seen

    def bad_constant(name):
        raise ValueError(name)

    return json.loads(text, object_pairs_hook=pairs, parse_constant=bad_constant)


def leaves(node, prefix=""):
    if isinstance(node, dict):
        if not node:
            yield prefix, {}
        for k, v in node.items():
            yield from leaves(v, prefix + "/" + k)
    elif isinstance(node, list):
        if not node:
            yield prefix, []
        for i, v in enumerate(node):
            yield from leaves(v, prefix + "[" + str(i) + "]")
    else:
        yield prefix, node


def holds_all(original, copy):
    """Whether the JSON text `copy` holds every leaf of `original` (the launch count may be one higher)."""
    try:
        old = strict_loads(original.decode("utf-8").lstrip("\ufeff"))
        new = dict(leaves(strict_loads(copy.decode("utf-8"))))
    except Exception:
        return False
    for path, value in leaves(old):
        if path == "/ints/" + SESSION_KEY and isinstance(value, int) and new.get(path) in (value + 1, INT_MAX):
            continue
        if not same_value(new.get(path, "\u0000missing"), value):
            return False
    return True


def same_value(a, b):
    """Equal, numbers within float precision (a 32-bit float written back in its shortest form)."""
    if isinstance(a, (int, float)) and isinstance(b, (int, float)) and not isinstance(a, bool) and not isinstance(b, bool):
        return a == b or abs(a - b) <= 1e-6 * max(1.0, abs(a), abs(b))
    return a == b


def paths_of(node, prefix=()):
    """Every (path, value) of a JSON tree, path as a tuple of keys and indexes."""
    yield prefix, node
    if isinstance(node, dict):
        for k, v in node.items():
            yield from paths_of(v, prefix + (k,))
    elif isinstance(node, list):
        for i, v in enumerate(node):
            yield from paths_of(v, prefix + (i,))


def dump(node):
    return json.dumps(node, separators=(",", ":"), allow_nan=True)


def set_at(tree, path, raw):
    """The text of `tree` with the value at `path` replaced by the raw JSON text `raw`."""
    marker = "\u0000MARK\u0000"
    copy = json.loads(json.dumps(tree))
    parent = copy
    for key in path[:-1]:
        parent = parent[key]
    parent[path[-1]] = marker
    return dump(copy).replace(json.dumps(marker), raw)


def object_text(pairs):
    return "{" + ",".join(json.dumps(k) + ":" + v for k, v in pairs) + "}"


def rebuild(node, path, edit, depth=0):
    """Raw text of `node` where the object at `path` has its (key, raw value) pairs passed through `edit`."""
    if depth == len(path):
        assert isinstance(node, dict)
        return object_text(edit([(k, dump(v)) for k, v in node.items()]))
    key = path[depth]
    if isinstance(node, dict):
        return object_text([(k, rebuild(v, path, edit, depth + 1) if k == key else dump(v)) for k, v in node.items()])
    return "[" + ",".join(rebuild(v, path, edit, depth + 1) if i == key else dump(v) for i, v in enumerate(node)) + "]"


def garble(key):
    out = []
    if len(key) > 2:
        out.append(key[:1] + key[2] + key[1] + key[3:])
        out.append(key[:-1])
    out.append(key[:1].swapcase() + key[1:])
    out.append(key + "s")
    return [g for g in dict.fromkeys(out) if g != key]


VALUE_MUTATIONS = ["null", '""', '"x"', "true", "[]", "{}", "0", "-1", "1.5", str(INT_MAX), str(INT_MAX + 1),
                   str(-INT_MAX - 2), "1e400", "1e39", "-0.0", "NaN", "Infinity", "1e-50", "9" * 400]


def json_mutations(text):
    """(name, new text, kind) for a JSON file: values, keys, whole-text and structure changes."""
    tree = json.loads(text)
    out = []
    for path, value in paths_of(tree):
        if not path:
            continue
        where = "/".join(str(p) for p in path)
        if not isinstance(value, (dict, list)):
            for raw in VALUE_MUTATIONS:
                out.append(("value " + where + "=" + raw[:12], set_at(tree, path, raw), "value"))
    for path, value in paths_of(tree):
        if not isinstance(value, dict):
            continue
        where = "/".join(str(p) for p in path) or "(root)"
        for key in list(value.keys()):
            out.append(("remove " + where + "/" + key, rebuild(tree, path, lambda ps, k=key: [p for p in ps if p[0] != k]), "missing"))
            for g in garble(key):
                out.append(("rename " + where + "/" + key + "->" + g,
                            rebuild(tree, path, lambda ps, k=key, g=g: [(g if p[0] == k else p[0], p[1]) for p in ps]), "unknown"))
            out.append(("duplicate " + where + "/" + key,
                        rebuild(tree, path, lambda ps, k=key: ps + [p for p in ps if p[0] == k]), "duplicate"))
            out.append(("duplicate-other " + where + "/" + key,
                        rebuild(tree, path, lambda ps, k=key: ps + [(k, '"other"')]), "duplicate"))
        out.append(("unknown-key " + where, rebuild(tree, path, lambda ps: ps + [("zzUnknown", "1")]), "unknown"))
    n = len(text)
    for cut in sorted({1, 2, n // 4, n // 3, n // 2, (2 * n) // 3, n - 2, n - 1}):
        if 0 < cut < n:
            out.append(("truncate " + str(cut), text[:cut], "garbage"))
    out += [
        ("empty", "", "garbage"),
        ("whitespace", "  \n ", "garbage"),
        ("null", "null", "garbage"),
        ("array", "[]", "garbage"),
        ("empty-object", "{}", "missing"),
        ("string", '"x"', "garbage"),
        ("bom", "\ufeff" + text, "format"),
        ("trailing-garbage", text + "xyz", "garbage"),
        ("two-objects", text + text, "garbage"),
        ("comment", "/*c*/" + text, "format"),
        ("deep-nesting", "[" * 100000 + "]" * 100000, "garbage"),
        ("padded-5MiB", text + " " * (5 * 1024 * 1024), "format"),
        ("huge-valid-8MiB", "{\"zz\":\"" + "a" * (8 * 1024 * 1024) + "\"}", "garbage"),
    ]
    return out


BYTE_MUTATIONS = [
    ("invalid-utf8", lambda b: b[:3] + b"\xff\xfe\xc3" + b[3:]),
    ("nul-byte", lambda b: b[:5] + b"\x00" + b[5:]),
]

SPECIAL_FILES = ["fifo", "dev-zero-link", "dev-urandom-link", "dangling-link", "directory", "no-permission"]


def make_special(path, kind):
    if os.path.lexists(path):
        if os.path.isdir(path) and not os.path.islink(path):
            shutil.rmtree(path)
        else:
            os.remove(path)
    if kind == "fifo":
        os.mkfifo(path)
    elif kind == "dev-zero-link":
        os.symlink("/dev/zero", path)
    elif kind == "dev-urandom-link":
        os.symlink("/dev/urandom", path)
    elif kind == "dangling-link":
        os.symlink(path + ".nowhere", path)
    elif kind == "directory":
        os.mkdir(path)
    elif kind == "no-permission":
        with open(path, "w") as f:
            f.write("{}")
        os.chmod(path, 0)


def snapshot(folder):
    """relative path -> bytes (regular files) or a kind marker for other entries."""
    found = {}
    for base, dirs, files in os.walk(folder):
        for name in dirs + files:
            full = os.path.join(base, name)
            rel = os.path.relpath(full, folder)
            st = os.lstat(full)
            if stat.S_ISLNK(st.st_mode):
                found[rel] = ("link", os.readlink(full))
            elif stat.S_ISFIFO(st.st_mode):
                found[rel] = ("fifo",)
            elif stat.S_ISDIR(st.st_mode):
                found[rel] = ("dir",)
            elif stat.S_ISREG(st.st_mode):
                try:
                    with open(full, "rb") as f:
                        found[rel] = f.read()
                except PermissionError:
                    found[rel] = ("unreadable",)
    return found


def mentioned(err, rel):
    name = os.path.basename(rel)
    for line in err.splitlines():
        if (" WRN " in line or " ERR " in line) and name in line:
            return True
    return False


# ---------------------------------------------------------------- saves and preferences

def make_base_data(bin_dir, folder):
    os.makedirs(folder, exist_ok=True)
    rc, _, err, _ = run_game(bin_dir, ["--headless", "--frames", "30", "--seed", "1", "--data-dir", folder])
    if rc != 0:
        sys.exit("base run failed: " + err)
    with open(os.path.join(folder, "Save", "player.sav"), "w") as f:
        f.write('{"UnitLevels":{"warrior":3,"archer":1},"battleCount":7,"winCount":4}')
    with open(os.path.join(folder, "Save", "currencies.sav"), "w") as f:
        f.write('{"Currencies":{"coins":125.5}}')
    prefs_path = os.path.join(folder, "preferences.json")
    prefs = json.load(open(prefs_path))
    prefs["ints"][SESSION_KEY] = 41
    prefs["ints"]["Haptics"] = 1
    prefs["ints"]["halvex_tos_state"] = 1
    prefs["floats"]["MusicVolume"] = 0.5
    with open(prefs_path, "w") as f:
        f.write(dump(prefs))
    shutil.rmtree(os.path.join(folder, "logs"), ignore_errors=True)
    shutil.rmtree(os.path.join(folder, "analytics"), ignore_errors=True)


# Objects whose members are free keys (unit ids, currency ids, preference keys), not fields of a record.
FREE_KEYS = {"Save/player.sav": ["UnitLevels"], "Save/currencies.sav": ["Currencies"],
             "preferences.json": ["ints", "floats", "strings"]}
REQUIRED_FREE_KEYS = ["ints/" + SESSION_KEY]


def free_key_kind(rel, name, kind):
    """A removed, renamed or added member of a free-key object is not a missing or unknown record field."""
    if kind not in ("missing", "unknown"):
        return kind
    parts = name.split(" ", 1)
    if len(parts) < 2:
        return kind
    target = parts[1].split("->")[0]
    for obj in FREE_KEYS.get(rel, []):
        if target.startswith(obj + "/") or (parts[0] == "unknown-key" and target == obj):
            if kind == "missing" and target in REQUIRED_FREE_KEYS:
                return kind
            return "free-key"
    return kind


def save_cases(base):
    cases = []
    for rel in ["Save/player.sav", "Save/currencies.sav", "Save/league.sav", "preferences.json"]:
        text = open(os.path.join(base, rel), encoding="utf-8").read()
        for name, new_text, kind in json_mutations(text):
            cases.append((rel, name, free_key_kind(rel, name, kind), new_text.encode("utf-8"), None))
        for name, fn in BYTE_MUTATIONS:
            cases.append((rel, name, "garbage", fn(text.encode("utf-8")), None))
        for special in SPECIAL_FILES:
            cases.append((rel, special, "special", None, special))
    return cases


def session_count(prefs_bytes):
    try:
        value = strict_loads(prefs_bytes.decode("utf-8"))["ints"][SESSION_KEY]
        return value if isinstance(value, int) and not isinstance(value, bool) else None
    except Exception:
        return None


def judge_save(bin_dir, base, case):
    rel, name, kind, data, special = case
    work = tempfile.mkdtemp(prefix="mut-save-")
    try:
        shutil.copytree(base, work, dirs_exist_ok=True)
        target = os.path.join(work, rel)
        if special:
            make_special(target, special)
        else:
            with open(target, "wb") as f:
                f.write(data)
        before = snapshot(work)
        original = before.get(rel)
        rc, out, err, hung = run_game(bin_dir, ["--headless", "--frames", "30", "--seed", "1", "--data-dir", work])
        if special == "no-permission" and os.path.exists(target):
            os.chmod(target, 0o644)
        after = snapshot(work)
        problems = []
        if hung:
            problems.append("hang")
        elif crashed(rc, err):
            problems.append("crash")
        kept = any(v == original for k, v in after.items() if not k.startswith(("logs", "analytics")))
        if not kept and isinstance(original, bytes):
            # A copy taken after the launch count went up still holds everything else the file had.
            kept = any(k != rel and isinstance(v, bytes) and k.startswith(rel + ".") and holds_all(original, v)
                       for k, v in after.items())
        now = after.get(rel)
        try:
            parsed_original = strict_loads(original.decode("utf-8").lstrip("\ufeff")) if isinstance(original, bytes) else None
        except Exception:
            parsed_original = None
        lost_leaves = []
        if not kept:
            if parsed_original is None or not isinstance(parsed_original, dict):
                if now != original:
                    lost_leaves = ["(whole file)"]
            else:
                try:
                    parsed_now = strict_loads(now.decode("utf-8")) if isinstance(now, bytes) else {}
                except Exception:
                    parsed_now = {}
                new_leaves = dict(leaves(parsed_now))
                for path, value in leaves(parsed_original):
                    if path == "/ints/" + SESSION_KEY and isinstance(value, int) and new_leaves.get(path) in (value + 1, INT_MAX):
                        continue
                    if not same_value(new_leaves.get(path, "\u0000missing"), value) and not (value == {} and path not in new_leaves):
                        lost_leaves.append(path)
        if lost_leaves:
            problems.append("data lost")
        # Values written back
        wrong = []
        if isinstance(after.get("preferences.json"), bytes):
            count = session_count(after["preferences.json"])
            old = session_count(original) if rel == "preferences.json" and isinstance(original, bytes) else 41
            if count is not None:
                if count < 1:
                    wrong.append("launch count " + str(count))
                elif old is not None and 0 <= old < INT_MAX and not kept and count != old + 1:
                    wrong.append("launch count " + str(old) + " -> " + str(count))
                elif old == INT_MAX and not kept and count != INT_MAX:
                    wrong.append("launch count " + str(old) + " -> " + str(count))
        for srel in ["Save/player.sav", "Save/league.sav"]:
            if isinstance(after.get(srel), bytes) and after.get(srel) != before.get(srel):
                try:
                    for path, value in leaves(strict_loads(after[srel].decode("utf-8"))):
                        if isinstance(value, int) and not isinstance(value, bool) and value < 0:
                            wrong.append(srel + path + "=" + str(value))
                except Exception as e:
                    wrong.append(srel + " written unreadable: " + str(e)[:60])
        if wrong:
            problems.append("wrong write")
        changed_meaning = (kept and now != original) or lost_leaves
        # A field the record does not know, or one it lacks, must be named before the file can be written over.
        if (changed_meaning or kind in ("unknown", "missing")) and not hung and not mentioned(err, rel):
            problems.append("silent")
        return {"file": rel, "case": name, "kind": kind, "rc": rc, "problems": problems,
                "detail": (lost_leaves[:3] + wrong[:3]), "stderr_tail": err.strip().splitlines()[-2:] if problems else []}
    finally:
        for base_dir, dirs, files in os.walk(work):
            for n in dirs + files:
                p = os.path.join(base_dir, n)
                if not os.path.islink(p):
                    try:
                        os.chmod(p, 0o755)
                    except OSError:
                        pass
        shutil.rmtree(work, ignore_errors=True)


# ---------------------------------------------------------------- content

def content_cases(content):
    cases = []
    files = sorted(f for f in os.listdir(content) if f.endswith(".json"))
    for rel in files:
        text = open(os.path.join(content, rel), encoding="utf-8").read()
        tree = json.loads(text)
        for path, value in paths_of(tree):
            if not path:
                continue
            where = "/".join(str(p) for p in path)
            if isinstance(value, bool) or isinstance(value, (dict, list)):
                continue
            if isinstance(value, (int, float)):
                for raw, kind in [("Infinity", "nonfinite"), ("-Infinity", "nonfinite"), ("NaN", "nonfinite"),
                                  ("1e400", "nonfinite"), ("-1", "value"), ("1e30", "value"), ('"x"', "type"), ("null", "type")]:
                    cases.append((rel, "value " + where + "=" + raw, kind, set_at(tree, path, raw)))
                if isinstance(value, int):
                    cases.append((rel, "value " + where + "=" + str(value) + ".5", "fractional", set_at(tree, path, str(value) + ".5")))
                    cases.append((rel, "value " + where + "=1e20", "overflow", set_at(tree, path, "1e20")))
                    cases.append((rel, "value " + where + "=99999999999999999999", "overflow", set_at(tree, path, "99999999999999999999")))
            elif isinstance(value, str):
                for raw in ['""', '"Nope"', "5", "null"]:
                    cases.append((rel, "value " + where + "=" + raw, "value", set_at(tree, path, raw)))
                if path[-1] == "Id":
                    cases.append((rel, "id " + where + " 1MiB", "value", set_at(tree, path, json.dumps("i" * (1 << 20)))))
        for path, value in paths_of(tree):
            if not isinstance(value, dict):
                continue
            where = "/".join(str(p) for p in path) or "(root)"
            for key in list(value.keys()):
                kind = "duplicate-array" if not path else "duplicate"
                cases.append((rel, "remove " + where + "/" + key, "missing", rebuild(tree, path, lambda ps, k=key: [p for p in ps if p[0] != k])))
                cases.append((rel, "rename " + where + "/" + key, "unknown",
                              rebuild(tree, path, lambda ps, k=key: [(k + "x" if p[0] == k else p[0], p[1]) for p in ps])))
                cases.append((rel, "duplicate " + where + "/" + key, kind, rebuild(tree, path, lambda ps, k=key: ps + [p for p in ps if p[0] == k])))
        # duplicate ids across assets
        ids = [(path, v) for path, v in paths_of(tree) if path and path[-1] == "Id"]
        if len(ids) > 1:
            cases.append((rel, "duplicate id " + ids[1][1], "duplicate", set_at(tree, ids[1][0], json.dumps(ids[0][1]))))
        n = len(text)
        for cut in sorted({1, n // 3, n // 2, n - 2}):
            cases.append((rel, "truncate " + str(cut), "garbage", text[:cut]))
        cases += [(rel, "empty", "garbage", ""), (rel, "array", "garbage", "[]"), (rel, "empty-object", "missing", "{}"),
                  (rel, "padded-5MiB", "garbage", text + " " * (5 << 20))]
        for special in SPECIAL_FILES:
            cases.append((rel, special, "special", None))
        cases.append((rel, "file removed", "missing", "\u0000remove"))
        cases.append((rel, "file renamed", "missing", "\u0000rename"))
    cases.append(("nicknames.txt", "file removed", "missing", "\u0000remove"))
    cases.append(("nicknames.txt", "empty", "value", ""))
    for special in SPECIAL_FILES:
        cases.append(("nicknames.txt", special, "special", None))
    cases.append(("", "empty content folder", "missing", "\u0000empty"))
    cases.append(("", "content folder missing", "missing", "\u0000nofolder"))
    return cases


def apply_content(content, case):
    rel, name, kind, data = case
    target = os.path.join(content, rel)
    if data == "\u0000remove":
        os.remove(target)
    elif data == "\u0000rename":
        os.rename(target, target + ".bak")
    elif data == "\u0000empty":
        for f in os.listdir(content):
            os.remove(os.path.join(content, f))
    elif data == "\u0000nofolder":
        shutil.rmtree(content)
    elif data is None:
        make_special(target, name)
    else:
        with open(target, "w", encoding="utf-8") as f:
            f.write(data)


def judge_content(bin_dir, pristine, case):
    rel, name, kind, _ = case
    content = os.path.join(bin_dir, "content")
    shutil.rmtree(content, ignore_errors=True)
    shutil.copytree(pristine, content)
    apply_content(content, case)
    work = tempfile.mkdtemp(prefix="mut-content-")
    try:
        rc, out, err, hung = run_game(bin_dir, ["--headless", "--frames", "30", "--seed", "1", "--data-dir", work])
    finally:
        target = os.path.join(content, rel) if rel else None
        if target and os.path.lexists(target) and not os.path.islink(target):
            os.chmod(target, 0o644)
        shutil.rmtree(work, ignore_errors=True)
    problems = []
    if hung:
        problems.append("hang")
    elif crashed(rc, err):
        problems.append("crash")
    elif rc == 0 and kind in ("nonfinite", "duplicate", "duplicate-array", "overflow"):
        problems.append("accepted")
    elif rc == 3 and rel and os.path.basename(rel) not in err and "content" not in err:
        problems.append("unclear")
    result = {"file": rel, "case": name, "kind": kind, "rc": rc, "problems": problems,
              "stderr_tail": [line[:300] for line in err.strip().splitlines()[-3:]] if problems else []}
    # x.5 in place of a whole number is only wrong for whole-number members; decimal members take it. Counted apart.
    if rc == 0 and kind == "fractional":
        result["note"] = "fractional started"
    return result


# ---------------------------------------------------------------- command line

def cli_cases(scratch):
    a_file = os.path.join(scratch, "a-file")
    open(a_file, "w").close()
    folder = os.path.join(scratch, "a-folder")
    os.makedirs(folder, exist_ok=True)
    readonly = os.path.join(scratch, "read-only")
    os.makedirs(readonly, exist_ok=True)
    h = ["--headless", "--frames", "5"]
    data = ["--data-dir", os.path.join(scratch, "data")]
    # (name, args, expected exit code, option the message must name, needs a window)
    return [
        ("frames not a number", ["--headless", "--frames", "abc"] + data, 2, "--frames", False),
        ("frames fraction", ["--headless", "--frames", "1.5"] + data, 2, "--frames", False),
        ("frames zero", ["--headless", "--frames", "0"] + data, 2, "--frames", False),
        ("frames negative", ["--headless", "--frames", "-4"] + data, 2, "--frames", False),
        ("frames overflow", ["--headless", "--frames", "99999999999"] + data, 2, "--frames", False),
        ("frames empty", ["--headless", "--frames", ""] + data, 2, "--frames", False),
        ("frames missing value", ["--headless"] + data + ["--frames"], 2, "--frames", False),
        ("frames twice", ["--headless", "--frames", "5", "--frames", "6"] + data, 2, "--frames", False),
        ("seed not a number", h + ["--seed", "x"] + data, 2, "--seed", False),
        ("seed overflow", h + ["--seed", "2147483648"] + data, 2, "--seed", False),
        ("seed fraction", h + ["--seed", "0.5"] + data, 2, "--seed", False),
        ("unknown option", h + ["--frame", "5"] + data, 2, "--frame", False),
        ("stray argument", h + ["extra"] + data, 2, "extra", False),
        ("unknown scene", h + ["--scene", "Nope"] + data, 2, "HomeScene", False),
        ("empty scene", h + ["--scene", ""] + data, 2, "--scene", False),
        ("data dir is a file", h + ["--data-dir", a_file], 2, a_file, False),
        ("data dir below a file", h + ["--data-dir", os.path.join(a_file, "sub")], 2, a_file, False),
        ("data dir empty", h + ["--data-dir", ""], 2, "--data-dir", False),
        ("data dir cannot be made", h + ["--data-dir", "/proc/camp-rush-data"], 2, "/proc/camp-rush-data", False),
        ("data dir whitespace", h + ["--data-dir", "   "], 2, "--data-dir", False),
        ("screenshot with headless", h + ["--screenshot", os.path.join(scratch, "x.png")] + data, 2, "--screenshot", False),
        ("screenshot to a folder", ["--frames", "5", "--screenshot", folder] + data, 2, folder, True),
        ("screenshot below a file", ["--frames", "5", "--screenshot", os.path.join(a_file, "x.png")] + data, 2, a_file, True),
        ("screenshot missing folder (made)", ["--frames", "5", "--screenshot", os.path.join(scratch, "no", "x.png")] + data, 0, "", True),
        ("screenshot unwritable", ["--frames", "5", "--screenshot", "/proc/x.png"] + data, 2, "/proc/x.png", True),
        ("screenshot empty", ["--frames", "5", "--screenshot", ""] + data, 2, "--screenshot", True),
    ] + output_file_cases(h, data, a_file, folder) + replay_cases(scratch, h, data)


def output_file_cases(h, data, a_file, folder):
    """The files a run writes besides the data folder: refused before the start when they cannot be written."""
    cases = []
    for option in ("--checksum-log", "--report", "--record"):
        cases += [
            (option + " empty", h + [option, ""] + data, 2, option, False),
            (option + " a folder", h + [option, folder] + data, 2, folder, False),
            (option + " below a file", h + [option, os.path.join(a_file, "x")] + data, 2, a_file, False),
            (option + " unwritable", h + [option, "/proc/camp-rush-out"] + data, 2, "/proc", False),
        ]
    return cases


def replay_cases(scratch, h, data):
    """Recordings that cannot be played back: refused by name with exit 2, never a hang or a crash."""
    fifo = os.path.join(scratch, "fifo.rec")
    if not os.path.exists(fifo):
        os.mkfifo(fifo)
    empty = os.path.join(scratch, "empty.rec")
    open(empty, "w").close()
    garbage = os.path.join(scratch, "garbage.rec")
    with open(garbage, "w") as f:
        f.write("not json\n")
    endless = os.path.join(scratch, "endless.rec")
    if not os.path.lexists(endless):
        os.symlink("/dev/zero", endless)
    return [
        ("replay missing", h + ["--replay", os.path.join(scratch, "none.rec")] + data, 2, "--replay", False),
        ("replay empty", h + ["--replay", empty] + data, 2, "--replay", False),
        ("replay not json", h + ["--replay", garbage] + data, 2, "--replay", False),
        ("replay a folder", h + ["--replay", scratch] + data, 2, "--replay", False),
        ("replay a fifo", h + ["--replay", fifo] + data, 2, "--replay", False),
        ("replay a link to /dev/zero", h + ["--replay", endless] + data, 2, "--replay", False),
        ("matches without autoplay", h + ["--matches", "3"] + data, 2, "--matches", False),
        ("autoplay unknown profile", h + ["--autoplay", "Nope"] + data, 2, "AiRusher", False),
        ("timings without report", h + ["--timings"] + data, 2, "--timings", False),
    ]


def judge_cli(bin_dir, case):
    name, args, expected, names, window = case
    if window:
        if not shutil.which("xvfb-run"):
            return {"case": name, "problems": ["skipped (no xvfb-run)"], "rc": None}
        cmd = ["xvfb-run", "-a", "-s", "-screen 0 540x960x24", "dotnet", os.path.join(bin_dir, DLL)] + args
        proc = subprocess.run(cmd, capture_output=True, timeout=60)
        rc, err = proc.returncode, proc.stderr.decode("utf-8", "replace")
    else:
        rc, _, err, hung = run_game(bin_dir, args)
        if hung:
            return {"case": name, "problems": ["hang"], "rc": None}
    problems = []
    if crashed(rc, err) and rc != expected:
        problems.append("crash")
    elif rc != expected:
        problems.append("exit " + str(rc) + " (expected " + str(expected) + ")")
    lines = [line for line in err.splitlines() if line.strip() and " INF " not in line and " WRN " not in line]
    if rc == expected and expected != 0 and (names not in err or len(lines) > 4 or "Usage:" in err):
        problems.append("unclear")
    return {"case": name, "rc": rc, "problems": problems, "stderr_tail": lines[:4] if problems else []}


# ---------------------------------------------------------------- signals

def judge_signal(bin_dir, base, case):
    """Stops a running game with a signal at a random moment; every stored file must still be whole."""
    index, sig, delay = case
    work = tempfile.mkdtemp(prefix="mut-signal-")
    try:
        shutil.copytree(base, work, dirs_exist_ok=True)
        before = snapshot(work)
        cmd = ["dotnet", os.path.join(bin_dir, DLL), "--headless", "--seed", str(index), "--data-dir", work]
        # A harness started in the background inherits SIGINT ignored, and the game would keep that; a terminal's
        # Ctrl+C reaches a game whose SIGINT is at its default.
        proc = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, stdin=subprocess.DEVNULL, start_new_session=True,
                                preexec_fn=lambda: signal.signal(signal.SIGINT, signal.SIG_DFL))
        time.sleep(delay)
        proc.send_signal(sig)
        try:
            _, err = proc.communicate(timeout=TIMEOUT)
            rc, hung = proc.returncode, False
        except subprocess.TimeoutExpired:
            os.killpg(proc.pid, signal.SIGKILL)
            _, err = proc.communicate()
            rc, hung = None, True
        err = err.decode("utf-8", "replace")
        after = snapshot(work)
        problems = []
        if hung:
            problems.append("hang")
        elif sig != signal.SIGKILL and (rc != 0 or "Unhandled exception" in err):
            problems.append("crash")
        for rel in ["Save/player.sav", "Save/currencies.sav", "Save/league.sav", "preferences.json"]:
            now = after.get(rel)
            if not isinstance(now, bytes) or not holds_all(before[rel], now):
                problems.append("data lost")
                break
        return {"case": "#" + str(index) + " " + signal.Signals(sig).name + " after " + str(round(delay, 2)) + " s",
                "rc": rc, "problems": problems, "stderr_tail": err.strip().splitlines()[-2:] if problems else []}
    finally:
        shutil.rmtree(work, ignore_errors=True)


def signal_cases(count=60):
    rng = random.Random(11)
    kinds = [signal.SIGTERM, signal.SIGINT, signal.SIGKILL]
    return [(i, kinds[i % 3], rng.uniform(0.05, 1.5)) for i in range(count)]


# ---------------------------------------------------------------- main

def summarise(family, results):
    summary = {"family": family, "cases": len(results)}
    for r in results:
        for p in r["problems"]:
            summary[p] = summary.get(p, 0) + 1
    summary["bad cases"] = sum(1 for r in results if r["problems"])
    notes = sum(1 for r in results if r.get("note"))
    if notes:
        summary["fractional started (decimal members)"] = notes
    return summary


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--family", default="all", choices=["saves", "content", "cli", "signals", "all"])
    parser.add_argument("--jobs", type=int, default=max(1, (os.cpu_count() or 2) // 2))
    parser.add_argument("--report", default=None, help="write every bad case as JSON lines here")
    parser.add_argument("--bin", default=BIN)
    parser.add_argument("--sample", type=int, default=0, help="run only this many random cases per family")
    args = parser.parse_args()
    if not os.path.exists(os.path.join(args.bin, DLL)):
        sys.exit("build first: dotnet build src/Game -c Release")
    scratch = tempfile.mkdtemp(prefix="mutate-inputs-")
    report = open(args.report, "w") if args.report else None
    # Relative paths a case hands the game (such as a blank --data-dir) must land in scratch space,
    # never in the checkout the script was started from.
    args.bin = os.path.abspath(args.bin)
    os.chdir(scratch)
    families = ["saves", "content", "cli", "signals"] if args.family == "all" else [args.family]
    try:
        for family in families:
            started = time.time()
            if family == "saves":
                base = os.path.join(scratch, "base")
                make_base_data(args.bin, base)
                cases = save_cases(base)
                if args.sample:
                    cases = random.Random(1).sample(cases, min(args.sample, len(cases)))
                with futures.ThreadPoolExecutor(args.jobs) as pool:
                    results = list(pool.map(lambda c: judge_save(args.bin, base, c), cases))
            elif family == "content":
                pristine = os.path.join(scratch, "content")
                shutil.copytree(os.path.join(args.bin, "content"), pristine)
                cases = content_cases(pristine)
                if args.sample:
                    cases = random.Random(1).sample(cases, min(args.sample, len(cases)))
                workers = []
                for i in range(args.jobs):
                    w = os.path.join(scratch, "bin" + str(i))
                    shutil.copytree(args.bin, w, symlinks=True)
                    workers.append(w)
                chunks = [cases[i::args.jobs] for i in range(args.jobs)]
                with futures.ThreadPoolExecutor(args.jobs) as pool:
                    parts = list(pool.map(lambda i: [judge_content(workers[i], pristine, c) for c in chunks[i]], range(args.jobs)))
                results = [r for part in parts for r in part]
            elif family == "signals":
                base = os.path.join(scratch, "signal-base")
                make_base_data(args.bin, base)
                with futures.ThreadPoolExecutor(args.jobs) as pool:
                    results = list(pool.map(lambda c: judge_signal(args.bin, base, c), signal_cases()))
            else:
                cases = cli_cases(scratch)
                with futures.ThreadPoolExecutor(args.jobs) as pool:
                    results = list(pool.map(lambda c: judge_cli(args.bin, c), cases))
            summary = summarise(family, results)
            summary["seconds"] = round(time.time() - started, 1)
            print(json.dumps(summary), flush=True)
            if report:
                for r in results:
                    if r["problems"] or r.get("note"):
                        report.write(json.dumps(dict(r, family=family)) + "\n")
                report.flush()
    finally:
        if report:
            report.close()
        shutil.rmtree(scratch, ignore_errors=True)


if __name__ == "__main__":
    main()

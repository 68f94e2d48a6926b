#!/usr/bin/env python3
"""A small player for `blastwalker --serve`: walk to a block or an opponent, bomb, retreat out of every live line.

Standard library only. It starts the game itself (or talks to `--serve-socket PATH` with --socket), steps one frame
at a time with a full observation, and says at the end how many round trips a second it made and what it did.

    python3 examples/serve_bot.py --program src/Blastwalker.Desktop/bin/Release/net10.0/blastwalker --level 6 --frames 3000
"""

import argparse
import collections
import io
import json
import socket
import subprocess
import sys
import time

STEPS = {"Right": (1, 0), "Left": (-1, 0), "Up": (0, 1), "Down": (0, -1)}
SOLID = set("WBD")


class Connection:
    """One JSON request a line out, one answer a line in."""

    def __init__(self, args):
        if args.socket:
            self.sock = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
            self.sock.connect(args.socket)
            self.out = self.sock.makefile("wb", buffering=0)
            self.inp = self.sock.makefile("rb")
            self.process = None
        else:
            # Bytes both ways: one write a request, and lines read from a buffer.
            self.process = subprocess.Popen(args.program.split() + ["--serve"], stdin=subprocess.PIPE, stdout=subprocess.PIPE, bufsize=0)
            self.out, self.inp = self.process.stdin, io.BufferedReader(self.process.stdout, 1 << 16)

    def ask(self, request):
        self.out.write(json.dumps(request).encode() + b"\n")
        answer = json.loads(self.inp.readline())
        if "error" in answer:
            raise RuntimeError(answer["error"])
        return answer

    def close(self):
        try:
            self.ask({"request": "close"})
        finally:
            if self.process:
                self.process.stdin.close()
                self.process.wait(timeout=10)


class World:
    """What one observation says, in the shapes the player needs."""

    def __init__(self, o):
        self.rows = o["grid"]["rows"]
        self.width, self.height = o["grid"]["width"], o["grid"]["height"]
        self.bombs = {tuple(b["cell"]): b for b in o["bombs"]}
        self.blasts = {tuple(b["cell"]) for b in o["blasts"]}
        self.me = next((c for c in o["characters"] if c["seat"] == 1), None)
        self.others = [tuple(c["cell"]) for c in o["characters"] if c["seat"] != 1 and not c["dead"]]

    def solid(self, cell):
        x, z = cell
        return not (0 <= x < self.width and 0 <= z < self.height) or self.rows[z][x] in SOLID

    def line_of(self, cell, reach):
        """The cells a bomb on `cell` would burn: its own and each arm up to a wall or a block (which burns)."""
        cells = {cell}
        for dx, dz in STEPS.values():
            for i in range(1, reach + 1):
                c = (cell[0] + dx * i, cell[1] + dz * i)
                x, z = c
                if not (0 <= x < self.width and 0 <= z < self.height) or self.rows[z][x] in "WD":
                    break
                cells.add(c)
                if self.rows[z][x] == "B":
                    break
        return cells

    def danger(self, extra=None):
        cells = set(self.blasts)
        for cell, bomb in self.bombs.items():
            cells |= self.line_of(cell, bomb["reach"])
        if extra:
            cells |= self.line_of(extra, self.me["power"])
        return cells

    def next_to_block(self, cell):
        for dx, dz in STEPS.values():
            x, z = cell[0] + dx, cell[1] + dz
            if 0 <= x < self.width and 0 <= z < self.height and self.rows[z][x] == "B":
                return True
        return False

    def walkable(self, cell, start):
        return not self.solid(cell) and (cell not in self.bombs or cell == start)

    def path(self, start, goal_test, avoid=frozenset()):
        """Breadth-first: the first step towards the nearest cell that passes `goal_test`, or None."""
        seen = {start: None}
        queue = collections.deque([start])
        while queue:
            cell = queue.popleft()
            if goal_test(cell):
                while seen[cell] is not None and seen[cell] != start:
                    cell = seen[cell]
                return cell
            for dx, dz in STEPS.values():
                nxt = (cell[0] + dx, cell[1] + dz)
                if nxt not in seen and self.walkable(nxt, start) and nxt not in avoid:
                    seen[nxt] = cell
                    queue.append(nxt)
        return None


def decide(world):
    """The names to hold this frame."""
    me = world.me
    if me is None or me["dead"]:
        return []
    here = tuple(me["cell"])
    danger = world.danger()
    if here in danger:
        # Out of every live line, never through fire.
        step = world.path(here, lambda c: c not in danger, avoid=world.blasts)
        return toward(me, step) if step else []
    near_target = world.next_to_block(here) or any(o in world.line_of(here, me["power"]) for o in world.others)
    fire_near = any(abs(x - here[0]) + abs(z - here[1]) <= 4 for x, z in world.blasts)
    if near_target and me["bombs"] > 0 and here not in world.bombs and not fire_near:
        # Bomb only with a way out of the new bomb's line as well as every live one.
        after = world.danger(extra=here)
        if world.path(here, lambda c: c not in after, avoid=world.blasts) is not None:
            return ["Submit"]
    def useful(c):
        return c not in danger and (world.next_to_block(c) or c in world.others)

    step = world.path(here, lambda c: c != here and useful(c), avoid=danger)
    return toward(me, step) if step else []


def safe_to_bomb(game, frames, counts):
    """Looks ahead: a snapshot, the bomb and `frames` frames of this player's own play, then back as it was."""
    snapshot = game.ask({"request": "snapshot"})["id"]
    start = time.perf_counter()
    observation = game.ask({"request": "step", "frames": 1, "actions": {"1": ["Submit"]}, "observe": True})["observation"]
    safe = True
    for _ in range(frames):
        if any(e["event"] in ("hit", "death") and e.get("seat") == 1 for e in observation["events"]):
            safe = False
            break
        names = decide(World(observation)) if observation["grid"]["rows"] else []
        observation = game.ask({"request": "step", "frames": 1, "actions": {"1": names}, "observe": True})["observation"]
    game.ask({"request": "restore", "id": snapshot})
    game.ask({"request": "close", "id": snapshot})
    counts["look-aheads"] += 1
    counts["look-aheads unsafe"] += 0 if safe else 1
    counts["look-ahead ms"] += (time.perf_counter() - start) * 1000
    return safe


def toward(me, cell):
    """Walks the character's exact position onto the centre of the next cell, one axis at a time."""
    if cell is None:
        return []
    x, _, z = me["position"]
    dx, dz = cell[0] - x, cell[1] - z
    # Line up across the way first, so that corners do not catch the character.
    if abs(dx) >= abs(dz):
        if abs(dz) > 0.15:
            return ["Up" if dz > 0 else "Down"]
        return ["Right" if dx > 0 else "Left"]
    if abs(dx) > 0.15:
        return ["Right" if dx > 0 else "Left"]
    return ["Up" if dz > 0 else "Down"]


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--program", default="blastwalker", help="the game's command (default: blastwalker)")
    parser.add_argument("--socket", help="talk to `blastwalker --serve-socket PATH` instead of starting the game")
    parser.add_argument("--level", type=int, default=6)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--frames", type=int, default=3000, help="frames to play, one round trip each")
    parser.add_argument("--measure", action="store_true", help="time the protocol alone: walk left and right, decide nothing")
    parser.add_argument("--look-ahead", type=int, default=0, metavar="FRAMES",
                        help="before each bomb, play FRAMES frames ahead on a snapshot and bomb only if not hit")
    args = parser.parse_args()

    game = Connection(args)
    reset = {"request": "reset", "level": args.level, "seed": args.seed}
    observation = game.ask(reset)["observation"]
    counts = collections.Counter()
    start = time.perf_counter()
    for frame in range(args.frames):
        if args.measure:
            # The protocol alone: a step of one frame and its whole observation parsed, no decision made.
            names = ["Right" if frame // 15 % 2 else "Left"]
        else:
            names = decide(World(observation)) if observation["grid"]["rows"] else []
            if names == ["Submit"] and args.look_ahead and not safe_to_bomb(game, args.look_ahead, counts):
                names = []
        observation = game.ask({"request": "step", "frames": 1, "actions": {"1": names}, "observe": True})["observation"]
        for event in observation["events"]:
            if event.get("seat", 1) == 1 or event["event"] in ("block_broken", "door_opened", "level_advance"):
                counts[event["event"]] += 1
        if "Gameover Panel" in observation["panels"]:
            # Caught: the same level again, and on.
            counts["games"] += 1
            observation = game.ask(reset)["observation"]
    elapsed = time.perf_counter() - start
    game.close()
    what = "the protocol alone" if args.measure else "deciding every frame"
    print(f"{args.frames} frames in {elapsed:.2f} s: {args.frames / elapsed:,.0f} round trips a second "
          f"(one frame and one full observation each, {what})")
    if not args.measure:
        print("level", observation["level"], "at the end;", ", ".join(f"{k} {v:.0f}" for k, v in sorted(counts.items())) or "nothing happened")
    return 0


if __name__ == "__main__":
    sys.exit(main())

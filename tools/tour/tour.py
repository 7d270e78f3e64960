#!/usr/bin/env python3
"""Visit every screen in a real window and take screenshots, as a parent would.

    dotnet build src/App
    xvfb-run -a -s "-screen 0 1600x1200x24" python3 tools/tour/tour.py OUT_DIR [--lang ES|VAL] [--age 1|2]
        [--data DIR] [--only SCENE ...] [--games colores formas ...]

Drives the built app (src/App/bin/Debug/net10.0/Menuts.dll, a 1024 x 768 window: 4:3) through
--script -, reading the scene after each step. Games are played by trying each answer until one
changes the board (a wrong one shakes or flies back and changes nothing), so the success screen
is reached without knowing the answers. Look at the pictures afterwards.
"""
import argparse, json, os, subprocess, sys, tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
DLL = os.path.join(HERE, "..", "..", "src", "App", "bin", "Debug", "net10.0", "Menuts.dll")


class App:
    def __init__(self, lang, data, out, prefix):
        self.out, self.prefix, self.n = out, prefix, 0
        self.p = subprocess.Popen(["dotnet", DLL, "--lang", lang, "--data-dir", data, "--seed", "7", "--script", "-"],
                                  stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        self.line = 0

    def send(self, cmd):
        self.line += 1
        self.p.stdin.write(cmd + "\n"); self.p.stdin.flush()
        out = []
        while True:
            l = self.p.stdout.readline()
            if not l: raise RuntimeError(f"app ended at '{cmd}': {out[-5:]}")
            l = l.rstrip("\n")
            if l == f"#done {self.line}": return out
            if l.startswith("[error]"): print("  ", l, file=sys.stderr)
            out.append(l)

    def dump(self, path=""):
        """The objects, each with "at": its path, or where copies share a path, one by child index."""
        objs = [json.loads(l) for l in self.send(f"dump {path}".strip()) if l.startswith("{")]
        count = {}
        for o in objs: count[o["path"]] = count.get(o["path"], 0) + 1
        seen, at = {}, {}
        for o in objs:
            parent = o["path"].rsplit("/", 1)[0] if "/" in o["path"] else None
            parent_at = at.get(parent, parent)
            if parent is not None:
                i = seen.get(parent_at, 0); seen[parent_at] = i + 1
            if count[o["path"]] == 1 and parent_at == parent:
                o["at"] = o["path"]
            else:
                o["at"] = f"{parent_at}/{i}"
            at[o["path"]] = o["at"]  # children follow their parent, so the latest is theirs
        return objs

    def one(self, path):
        """The object by name or path, or None; asking the whole scene, since a missing name ends a script."""
        if "/" in path: 
            d = self.dump(path); return d[0] if d else None
        for o in self.dump():
            if o["name"] == path: return o
        return None

    def shown(self, path):
        d = self.one(path)
        return bool(d and d.get("shown"))

    def scene(self):
        return [l for l in self.send("scene") if not l.startswith("[")][0]

    def shot(self, name):
        self.n += 1
        f = os.path.join(self.out, f"{self.prefix}-{self.n:02d}-{name}.png")
        self.send("screenshot " + f)
        print(f)

    def wait(self, s=1.0):
        self.send(f"wait {s}"); self.send("wait-idle 30")

    def quit(self):
        try: self.send("quit")
        except RuntimeError: pass
        self.p.wait(10)


def fill(app, path="slider"):
    d = app.one(path)
    return d.get("fill", 0) if d else 0


def signature(app):
    """What a right answer changes at once: markers shown, pictures of the places, pieces faded out, the bar."""
    keys = ("activoBtn", "figura", "celda", "spot", "elemento")
    return tuple((o["path"], o.get("shown"), o.get("sprite"), round(o.get("alpha", 1), 1)) for o in app.dump()
                 if o["name"].startswith(keys)) + (round(fill(app), 3),)


def tried(app, cmd):
    """Sends a tap or drag and says whether it was right (a wrong one shakes or flies back and changes nothing)."""
    before = signature(app)
    out = app.send(cmd)
    out += app.send("wait 0.8")
    return any("Se acab" in l for l in out) or app.shown("exitoScreen") or signature(app) != before


FRAME = ("btnAtras", "btnHelp", "btnCloseInfo", "btnCloseHelp", "btnPlayAgain", "btnBackToGames", "slider", "opcion", "sprFrame")


def answers(app, scene):
    """Shown tap targets of a tap game: the crayons, the faces, the spots on the picture."""
    objs = [o for o in app.dump() if o.get("shown")]
    if scene == "Colores":
        return [o["name"] for o in objs if o["name"] in ("verde", "rojo", "amarillo", "azul")]
    if scene == "Emociones":
        return [o["path"] for o in objs if o["name"].startswith(("nina_", "nino_"))]
    return [o["path"] for o in objs if "objetivo" in o["name"].lower() and "Template" not in o["name"]]


def play_tap_game(app, name, scene):
    """Tries every answer until the progress bar moves; shoots mid-game and the success screen."""
    for q in range(6):
        if q == 2: app.shot(f"{name}-mid")
        moved = False
        for path in answers(app, scene):
            if tried(app, f"tap {path}"): moved = True; break
        if not moved:
            print(f"  {name}: question {q} not answered", file=sys.stderr); return
        if q == 0: app.shot(f"{name}-right-answer")
        app.wait(2.6)
    app.wait(2.5)
    app.shot(f"{name}-success")


def play_drag_game(app, name):
    """Drags each shown piece onto each shown place until the bar moves."""
    for q in range(30):
        if app.shown("exitoScreen"): break
        if q == 1: app.shot(f"{name}-mid")
        for _ in range(8):  # between boards there are no pieces for a while
            objs = [o for o in app.dump() if o.get("shown")]
            faded = {o["at"].rsplit("/", 1)[0] for o in objs if o["name"] == "figura" and (o.get("alpha", 1) < 0.5 or not o.get("sprite"))}
            pieces = [o["at"] for o in objs if "figura" in o.get("children", []) and o["at"] not in faded]
            if pieces or app.shown("exitoScreen"): break
            app.wait(1)
        if app.shown("exitoScreen"): break
        targets = [o["at"] for o in objs if o["name"].startswith(("celda", "spot", "elemento"))]
        moved = False
        for p in pieces:
            for t in targets:
                if tried(app, f"drag {p} {t}"): moved = True; break
            if moved: break
        if not moved:
            print(f"  {name}: step {q} not done ({len(pieces)} pieces, {len(targets)} places)", file=sys.stderr); return
        app.wait(2.6)
    app.wait(2.5)
    app.shot(f"{name}-success")


GAMES = ["colores", "formas", "situacion", "sombras", "vocabulary", "emociones"]


def tour(args):
    data = args.data or tempfile.mkdtemp(prefix="menuts-tour-")
    app = App(args.lang, data, args.out, f"{args.lang}{args.age}")
    only = lambda n: not args.only or n in args.only
    try:
        app.send("wait 2.5"); app.send("wait-idle 120")
        app.shot("home")
        if not args.only or "Main" in args.only:
            app.send("tap btnInfo"); app.wait(1); app.shot("home-credits")
            app.send("tap btnCloseCreditos"); app.wait(1)
            app.send("tap btnLibros"); app.wait(1); app.shot("home-parents-gate")
            app.send("tap btnGateClose"); app.wait(1)
        app.send(f"tap btnLevel{args.age}"); app.wait(2)
        app.shot("menu")
        items = app.one("containerMenuItems")["children"]
        print("menu items:", len(items))
        for mi in range(len(items)):
            app.send(f"tap containerMenuItems/{mi}"); app.wait(2)
            sc = app.scene()
            print("menu item", mi, "->", sc)
            if only(sc): visit(app, sc, args)
            if app.scene() != "Menu":
                app.send("back"); app.wait(2)
            if app.scene() != "Menu":
                app.send("tap btnAtras"); app.wait(2)
    finally:
        app.quit()


def switch(app):
    """Taps the scene's English switch; False where the scene has none."""
    names = {o["name"]: o for o in app.dump() if o.get("shown")}
    for n in ("btnSwitch", "languageSwitchController", "languageSwitch", "containerLanguageSelector"):
        if n in names:
            app.send(f"tap {n}"); app.wait(1); return True
    return False


def children(app, container):
    o = app.one(container)
    return [f"{container}/{i}" for i in range(len(o["children"]))] if o else []


def visit(app, sc, args):
    if sc == "CardsMenu":
        app.shot("games-menu")
        if switch(app):
            app.shot("games-menu-english"); switch(app)
        for g in range(6):
            if args.games and GAMES[g] not in args.games: continue
            app.send(f"tap containerItems/{g}"); app.wait(1.5)
            gs = app.scene()
            app.shot(f"{GAMES[g]}-description")
            app.send("tap btnCloseInfo"); app.wait(1)
            app.shot(f"{GAMES[g]}-start")
            if gs in ("Colores", "Emociones", "Vocabulary"):
                play_tap_game(app, GAMES[g], gs)
            else:
                play_drag_game(app, GAMES[g])
            if app.shown("btnBackToGames"): app.send("tap btnBackToGames")
            else: app.send("back")
            app.wait(2)
            if app.scene() != "CardsMenu": app.send("back"); app.wait(2)
    elif sc == "Bits":
        app.send("wait 11")  # the thumbnails are painted one by one
        app.shot("bits-grid")
        for eng in (False, True):
            if eng:
                if not switch(app): break
                app.shot("bits-grid-english")
            thumbs = children(app, "imageItemsContainer")
            if thumbs:
                app.send(f"tap {thumbs[0]}"); app.wait(1.5); app.shot("bits-browser" + ("-english" if eng else ""))
                app.send("tap sprNext"); app.wait(1.5); app.shot("bits-browser-next" + ("-english" if eng else ""))
                app.send("tap btnClose"); app.wait(1)
            if eng: switch(app)
    elif sc == "Oraciones":
        app.shot("songs-list")
        items = children(app, "containerSongItems")
        if items:
            app.send(f"tap {items[0]}"); app.wait(3); app.shot("songs-panel")
            app.send("tap btnCloseFlotante"); app.wait(1)
        if switch(app):
            app.shot("songs-list-english")
            if items:
                app.send(f"tap {items[1]}"); app.wait(3); app.shot("songs-panel-english")
                app.send("tap btnCloseFlotante"); app.wait(1)
            switch(app)
        if app.shown("btnKaraoke"):
            app.send("tap btnKaraoke"); app.wait(2)
            visit(app, app.scene(), args)
            app.send("back"); app.wait(2)
    elif sc in ("Karaoke", "Habitos"):
        app.shot(sc.lower() + "-start")
        items = children(app, "containerSongItems")
        if items: app.send(f"tap {items[0]}"); app.wait(1)
        if app.shown("btnPlay"): app.send("tap btnPlay")
        app.wait(12); app.shot(sc.lower() + "-mid")
        app.wait(12); app.shot(sc.lower() + "-later")
        if switch(app):
            if items: app.send(f"tap {items[-1]}"); app.wait(1)
            if app.shown("btnPlay"): app.send("tap btnPlay")
            app.wait(10); app.shot(sc.lower() + "-english-mid")
            switch(app)
    elif sc in ("Videos", "VideoCuentos"):
        app.shot(sc.lower() + "-list")
        if app.shown("btnInfo"):
            app.send("tap btnInfo"); app.wait(1); app.shot(sc.lower() + "-info")
            app.send("tap containerInfo"); app.wait(1)
        if switch(app):
            app.shot(sc.lower() + "-english"); switch(app)
        if app.shown("btnModoBorrar"):
            app.send("tap btnModoBorrar"); app.wait(1); app.shot(sc.lower() + "-delete-mode")
            app.send("tap btnModoBorrar"); app.wait(1)
        plays = [o["path"] for o in app.dump() if o["name"] == "btnPlay" and o.get("shown")]
        if plays:
            app.send(f"tap {plays[0]}"); app.send("wait 4"); app.send("wait-idle 20"); app.send("wait 2")
            app.shot(sc.lower() + "-playing")
            app.send("back"); app.wait(1.5)
    else:
        app.shot(sc.lower())


if __name__ == "__main__":
    ap = argparse.ArgumentParser()
    ap.add_argument("out")
    ap.add_argument("--lang", default="ES")
    ap.add_argument("--age", default="2")
    ap.add_argument("--data", help="a data folder kept between runs (skips the first download)")
    ap.add_argument("--only", nargs="*", help="scene names to visit")
    ap.add_argument("--games", nargs="*", help="games to play")
    a = ap.parse_args()
    os.makedirs(a.out, exist_ok=True)
    tour(a)

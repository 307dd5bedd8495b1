#!/usr/bin/env python3
"""Speaks the five voice packs with espeak-ng and writes them as OGG + pack JSON.

Reads the item lists from resources/data/items.json, so the packs always follow
the game's order. Output: resources/audio/voices/<lang>/<lang>_<kind>_<id>.ogg and
resources/audio/voices/sonidos_<lang>.json. Also writes voice_phonemes.txt beside
this script: what espeak-ng actually said, for review without listening.
"""
import concurrent.futures
import json
import os
import shutil
import sys
import tempfile

import audiolib as al

VOICES_OUT = os.path.join(al.AUDIO_OUT, "voices")
PHONEME_LOG = os.path.join(al.HERE, "voice_phonemes.txt")
RATE = 22050
# Words per minute: names slower than the short sentences, and letters slowest,
# so a one-vowel letter still lasts long enough for a toddler to catch it.
SPEED = {"letter": 92, "color": 110, "number": 110, "shape": 110, "mode": 125, "praise": 125}
PITCH = 50

# A warm, soft female variant: moderate pitch, no roughness, no echo, upper
# formants damped so the buzz of the formant synthesiser is less harsh.
VARIANT = """language variant
name bubblebay
gender female
pitch 165 250
roughness 0
flutter 2
formant 0 100 100 100
formant 1 108 100 110
formant 2 108 100 110
formant 3 105 90 110
formant 4 110 80 100
formant 5 110 70 100
formant 6 110 60 100
formant 7 110 50 100
formant 8 110 50 100
breath 0 1 2 2 2 2 1 1
voicing 100
consonants 100 100
tone 600 255 1200 230 2500 190 4000 130
"""

# Letters are spoken through SSML say-as, so each language's own letter names
# are used ("be" in Spanish, "bé" in French, "bi" in Italian, "bee" in English).
LANGS = {
    "es": {
        "code": "ES", "voice": "es",
        "colors": {"red": "rojo", "orange": "naranja", "yellow": "amarillo", "green": "verde",
                   "blue": "azul", "purple": "morado", "pink": "rosa", "brown": "marrón",
                   "black": "negro"},
        "numbers": ["cero", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho",
                    "nueve", "diez"],
        "shapes": {"circle": "círculo", "square": "cuadrado", "triangle": "triángulo",
                   "star": "estrella", "heart": "corazón", "moon": "luna", "diamond": "rombo",
                   "oval": "óvalo"},
        "modes": {"colores": "¡Los colores!", "letras": "¡Las letras!",
                  "numeros": "¡Los números!", "formas": "¡Las formas!"},
        "praise": ["¡Muy bien!", "¡Genial!", "¡Fantástico!", "¡Bravo!", "¡Estupendo!",
                   "¡Lo has conseguido!"],
    },
    "fr": {
        "code": "FR", "voice": "fr",
        "colors": {"red": "rouge", "orange": "orange", "yellow": "jaune", "green": "vert",
                   "blue": "bleu", "purple": "violet", "pink": "rose", "brown": "marron",
                   "black": "noir"},
        "numbers": ["zéro", "un", "deux", "trois", "quatre", "cinq", "six", "sept", "huit",
                    "neuf", "dix"],
        "shapes": {"circle": "cercle", "square": "carré", "triangle": "triangle",
                   "star": "étoile", "heart": "cœur", "moon": "lune", "diamond": "losange",
                   "oval": "ovale"},
        "modes": {"colores": "Les couleurs !", "letras": "Les lettres !",
                  "numeros": "Les nombres !", "formas": "Les formes !"},
        "praise": ["Très bien !", "Bravo !", "Génial !", "Super !", "Fantastique !",
                   "Tu as réussi !"],
    },
    "pt": {
        # Brazilian Portuguese: most of the Portuguese-speaking children.
        "code": "PT", "voice": "pt-br",
        "colors": {"red": "vermelho", "orange": "laranja", "yellow": "amarelo", "green": "verde",
                   "blue": "azul", "purple": "roxo", "pink": "rosa", "brown": "marrom",
                   "black": "preto"},
        "numbers": ["zero", "um", "dois", "três", "quatro", "cinco", "seis", "sete", "oito",
                    "nove", "dez"],
        "shapes": {"circle": "círculo", "square": "quadrado", "triangle": "triângulo",
                   "star": "estrela", "heart": "coração", "moon": "lua", "diamond": "losango",
                   "oval": "oval"},
        "modes": {"colores": "As cores!", "letras": "As letras!",
                  "numeros": "Os números!", "formas": "As formas!"},
        "praise": ["Muito bem!", "Parabéns!", "Ótimo!", "Fantástico!", "Que legal!",
                   "Você conseguiu!"],
    },
    "it": {
        "code": "IT", "voice": "it",
        "colors": {"red": "rosso", "orange": "arancione", "yellow": "giallo", "green": "verde",
                   "blue": "blu", "purple": "viola", "pink": "rosa", "brown": "marrone",
                   "black": "nero"},
        "numbers": ["zero", "uno", "due", "tre", "quattro", "cinque", "sei", "sette", "otto",
                    "nove", "dieci"],
        "shapes": {"circle": "cerchio", "square": "quadrato", "triangle": "triangolo",
                   "star": "stella", "heart": "cuore", "moon": "luna", "diamond": "rombo",
                   "oval": "ovale"},
        "modes": {"colores": "I colori!", "letras": "Le lettere!",
                  "numeros": "I numeri!", "formas": "Le forme!"},
        "praise": ["Molto bene!", "Bravo!", "Fantastico!", "Ottimo!", "Evviva!",
                   "Ce l'hai fatta!"],
    },
    "en": {
        "code": "EN", "voice": "en-gb",
        "colors": {"red": "red", "orange": "orange", "yellow": "yellow", "green": "green",
                   "blue": "blue", "purple": "purple", "pink": "pink", "brown": "brown",
                   "black": "black"},
        "numbers": ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight",
                    "nine", "ten"],
        "shapes": {"circle": "circle", "square": "square", "triangle": "triangle",
                   "star": "star", "heart": "heart", "moon": "moon", "diamond": "diamond",
                   "oval": "oval"},
        "modes": {"colores": "Colours!", "letras": "Letters!",
                  "numeros": "Numbers!", "formas": "Shapes!"},
        "praise": ["Well done!", "Great!", "Fantastic!", "Hurray!", "Brilliant!",
                   "You did it!"],
    },
}
MODES = ["colores", "letras", "numeros", "formas"]


def load_items():
    with open(al.ITEMS_JSON, encoding="utf-8") as f:
        items = json.load(f)
    return ([c["id"] for c in items["colors"]], items["letters"], items["numbers"],
            items["shapes"])


def clips_for(lang, items):
    """(name, text, is_ssml) for every clip of one language, grouped by pack field."""
    t = LANGS[lang]
    colors, letters, numbers, shapes = items
    if len(t["numbers"]) != len(numbers) or any(n != str(i) for i, n in enumerate(numbers)):
        sys.exit(f"{lang}: number words must cover exactly 0..{len(t['numbers']) - 1}")
    missing = [c for c in colors if c not in t["colors"]] + [s for s in shapes if s not in t["shapes"]]
    if missing:
        sys.exit(f"{lang}: no spoken name for {missing}; add it to LANGS in {__file__}")
    groups = {
        "lAudiosColores": [(f"{lang}_color_{c}", t["colors"][c], False) for c in colors],
        "lAudiosLetras": [(f"{lang}_letter_{l}",
                           f'<speak><say-as interpret-as="characters">{l}</say-as></speak>', True)
                          for l in letters],
        "lAudiosNumeros": [(f"{lang}_number_{n}", t["numbers"][int(n)], False) for n in numbers],
        "lAudiosFormas": [(f"{lang}_shape_{s}", t["shapes"][s], False) for s in shapes],
        "lAudiosBien": [(f"{lang}_praise_{i + 1}", p, False) for i, p in enumerate(t["praise"])],
    }
    modes = {m: (f"{lang}_mode_{m}", t["modes"][m], False) for m in MODES}
    return groups, modes


def espeak_args(data_path, lang, name, is_ssml):
    speed = SPEED[name.split("_")[1]]
    args = ["espeak-ng", f"--path={data_path}", "-v", f"{LANGS[lang]['voice']}+bubblebay",
            "-s", str(speed), "-p", str(PITCH)]
    return args + (["-m"] if is_ssml else [])


def make_clip(data_path, work, lang, name, text, is_ssml):
    raw = os.path.join(work, name + ".raw.wav")
    pre = os.path.join(work, name + ".pre.wav")
    al.run(espeak_args(data_path, lang, name, is_ssml) + ["-w", raw, text])
    phonemes = al.run(espeak_args(data_path, lang, name, is_ssml) + ["-q", "-x", text]).stdout
    # Trim silence at both ends, cut rumble, tame the loudest syllable a little
    # (so every word can be lifted to one level without clipping), then short
    # fades and a little padding so nothing starts or ends with a click.
    al.sox(raw, "-r", str(RATE), "-c", "1", pre,
           "highpass", "70",
           "silence", "1", "0.004", "-48d", "reverse", "silence", "1", "0.004", "-48d", "reverse",
           "compand", "0.003,0.12", "6:-60,-60,-24,-20,0,-10", "-4", "-90", "0.01",
           "fade", "h", "0.012", "reverse", "fade", "h", "0.04", "reverse",
           "pad", "0.03", "0.06")
    rate, chans = al.read_wav(pre)
    gain, limited = al.normalise_gain(chans, rate, al.VOICE_LOUDNESS)
    al.encode_ogg(pre, os.path.join(VOICES_OUT, lang, name + ".ogg"), gain)
    return name, " ".join(phonemes.split()), limited


def main():
    al.need("espeak-ng", "espeak-ng")
    al.need("sox", "sox libsox-fmt-all")
    items = load_items()
    work = tempfile.mkdtemp(prefix="bb_voices_")
    try:
        # A private copy of espeak-ng's data with our variant added: nothing is
        # installed system-wide, and the same variant is used on every machine.
        res = al.run(["espeak-ng", "--version"]).stdout
        data_dir = res.split("Data at:")[1].strip()
        data_path = os.path.join(work, "data")
        shutil.copytree(data_dir, os.path.join(data_path, "espeak-ng-data"))
        with open(os.path.join(data_path, "espeak-ng-data", "voices", "!v", "bubblebay"), "w") as f:
            f.write(VARIANT)

        jobs, packs = [], {}
        for lang in LANGS:
            groups, modes = clips_for(lang, items)
            pack = {"language_": LANGS[lang]["code"]}
            for field, clips in groups.items():
                pack[field] = [c[0] for c in clips]
                jobs += [(lang, *c) for c in clips]
            for m in ["formas", "numeros", "letras", "colores"]:
                pack[f"audio_{m}"] = modes[m][0]
                jobs.append((lang, *modes[m]))
            packs[lang] = pack
            os.makedirs(os.path.join(VOICES_OUT, lang), exist_ok=True)
            al.clean_dir(os.path.join(VOICES_OUT, lang), {j[1] for j in jobs if j[0] == lang})

        with concurrent.futures.ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
            results = list(pool.map(lambda j: (j, make_clip(data_path, work, *j)), jobs))

        with open(PHONEME_LOG, "w", encoding="utf-8") as log:
            log.write("# clip\ttext\tphonemes (espeak-ng -x); regenerated by make_voices.py\n")
            for (lang, name, text, is_ssml), (_, ph, limited) in results:
                shown = text if not is_ssml else name.rsplit("_", 1)[1] + " (letter name)"
                log.write(f"{name}\t{shown}\t{ph}{'  [peak-limited]' if limited else ''}\n")

        for lang, pack in packs.items():
            path = os.path.join(VOICES_OUT, f"sonidos_{lang}.json")
            with open(path, "w", encoding="utf-8") as f:
                json.dump(pack, f, indent=2, ensure_ascii=False)
                f.write("\n")
        limited = [r[1][0] for r in results if r[1][2]]
        print(f"{len(results)} voice clips in {VOICES_OUT}")
        if limited:
            print(f"{len(limited)} clip(s) held below target by the peak ceiling: {', '.join(limited)}")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Writes the seed corpus of every target from the shipped assets and tables (run from anywhere)."""
import json, os, shutil, struct, sys, urllib.parse, base64

here = os.path.dirname(os.path.abspath(__file__))
repo = os.path.normpath(os.path.join(here, "..", ".."))
res = os.path.join(repo, "Assets", "GameMain", "GMResources")
corpus = os.path.join(here, "corpus")


def put(target, name, data):
    folder = os.path.join(corpus, target)
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, name), "wb") as f:
        f.write(data if isinstance(data, bytes) else data.encode("utf-8"))


def copy(target, name, path):
    with open(os.path.join(res, path), "rb") as f:
        put(target, name, f.read())


shutil.rmtree(corpus, ignore_errors=True)

# Tables: the head of the animal table, in its text form and compiled the way the table compiler writes it.
with open(os.path.join(res, "DataTables", "EnemyInfo.txt"), encoding="utf-8") as f:
    lines = f.read().split("\n")
head = [l for l in lines if l.startswith("#")]
rows = [l for l in lines if l and not l.startswith("#")]
put("table-text", "enemy-3-rows.txt", "\n".join(head + rows[:3]) + "\n")
put("table-text", "enemy-1-row-crlf.txt", "\r\n".join(head[:1] + rows[:1]))


def encode_row(line):
    c = line.split("\t")
    kinds = ["int", "int", "float", "double", "double", "float", "int", "float", "int", "string", "string",
             "float", "float", "string", "double", "float", "float", "float"]
    values = [c[1]] + c[3:]
    out = b""
    for kind, text in zip(kinds, values):
        if kind == "int":
            out += struct.pack("<i", int(text))
        elif kind == "float":
            out += struct.pack("<f", float(text))
        elif kind == "double":
            out += struct.pack("<d", float(text))
        else:
            b = text.encode("utf-8")
            n = len(b)
            while n >= 0x80:
                out += bytes([(n & 0x7F) | 0x80])
                n >>= 7
            out += bytes([n]) + b
    return struct.pack("<i", len(out)) + out


put("table-bytes", "enemy-3-rows.bytes", b"".join(encode_row(r) for r in rows[:3]))
put("table-bytes", "enemy-1-row.bytes", encode_row(rows[0]))

# The player record: a new game's record and one in play.
put("player-record", "new-game.json", json.dumps({
    "mGold": 3000, "mPlayerLevel": 1, "mExp": 0, "mGameShake": True, "mAnimalBuyCount": [], "mUnluckMaxLevel": 1,
    "mSkillInfos": [], "mMapDatas": [{"MapAnimalInfos": [], "MapBoxInfos": [], "Id": 1001, "Unlock": True, "New": False}],
    "mNowMapId": 1001, "mMaxAnimal": 12, "mBuildLevel": 1, "mOfflineLevel": 0, "mDropBoxLevel": 0, "mGuideIndex": 0,
    "mNewMapId": 0, "mCoohDatas": [], "mName": "", "mHeadUrl": "", "mOpenId": "", "mOfflineTime": "", "mSigninCount": 0,
    "mSigninTime": "", "mDropTreasureTime": "", "mDropTreasureNum": 0, "mTaskCellData": [], "mAchCellData": [],
    "mTaskTime": "", "mZhuanpanCout": 0, "mZhuanpanTime": ""}, ensure_ascii=False, separators=(",", ":")))
put("player-record", "in-play.json", json.dumps({
    "mGold": 1.2345e21, "mPlayerLevel": 7, "mExp": 250, "mGameShake": False,
    "mAnimalBuyCount": [{"id": 1, "count": 12, "price": 2890.5, "hbPrice": 80, "priceRoi": 1.07, "hbPriceRoi": 1.25, "state": 1}],
    "mUnluckMaxLevel": 9,
    "mSkillInfos": [{"id": 1, "HoldTime": 30, "SkillTime": 12.5, "CDTime": 60, "RecoveryTime": 0, "Ready": True}],
    "mMapDatas": [{"MapAnimalInfos": [{"Id": 3, "MapId": 1001, "Product": 10.6}, {"Id": 9, "MapId": 1001, "Product": "NaN"}],
                   "MapBoxInfos": [{"Level": 2, "MapId": 1001}], "Id": 1001, "Unlock": True, "New": False}],
    "mNowMapId": 1001, "mName": "玩家\"小明\"", "mHeadUrl": "https://img.example/a.png", "mOfflineTime": "2026-12-22 23:59:59 000",
    "mCoohDatas": [{"Id": 1, "Count": 1, "Need": 3}], "mTaskCellData": [{"mTaskId": 1, "mProgress": 3, "mStatus": 0}],
    "mAchCellData": [None], "mZhuanpanCout": -1}, ensure_ascii=False, separators=(",", ":")))

# Request bodies as the client sends them (the whole body escaped) and as an ordinary form.
reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`"


def escape_form(text):
    out = []
    for b in text.encode("utf-8"):
        if b == 32:
            out.append("+")
        elif b < 32 or b > 126 or chr(b) in reserved:
            out.append("%%%02x" % b)
        else:
            out.append(chr(b))
    return "".join(out)


def envelope(command, ts, data):
    return json.dumps({"command": command, "timestamp": ts, "channelId": "default", "data": data, "deviceId": "device-1",
                       "playerId": "p-0123456789abcdef", "version": "1.0.0"}, ensure_ascii=False, separators=(",", ":")).replace("]", "#[")


put("request-body", "login-escaped.txt", escape_form("requestMsg=" + envelope("playerLogin", "1", {"mOpenId": "", "mName": "玩家", "mHeadUrl": ""})))
put("request-body", "upload-escaped.txt", escape_form("requestMsg=" + envelope("uploadData", "7", {"mData": "{\"mGold\":1}", "mList": [1, 2]})))
put("request-body", "cooh-form.txt", "a=1&requestMsg=" + urllib.parse.quote(envelope("addCooh", 3, {"value": 201})))

# Answers: one request of every command waits, numbered in the target's order.
commands = ["time", "playerLogin", "uploadData", "findData", "addCooh", "outCooh", "getCooh", "findSW",
            "adviceStackball", "comfirmMail", "checkMail", "receiveNotice", "findMail"]


def answer(command, data, ts=None):
    msg = {"command": command}
    if ts is not None:
        msg["timestamp"] = ts
    msg["data"] = data
    return json.dumps({"responseMsg": msg}, ensure_ascii=False, separators=(",", ":"))


put("command-answer", "time.json", answer("time", {"value": "1766620800"}))
put("command-answer", "login.json", answer("playerLogin", {"mPlayerId": "p-0123456789abcdef", "mNewUser": 1}, "2"))
put("command-answer", "login-refused.json", answer("playerLogin", {"error": 3, "message": "unknown player"}, "2"))
put("command-answer", "find-data.json", answer("findData", {"mGold": 12.5, "mMapDatas": [{"Id": 1001, "Unlock": True}]}, 4))
put("command-answer", "add-cooh.json", answer("addCooh", {"value": 22}, "5"))
put("command-answer", "find-sw.json", answer("findSW", {"mSWDatas": [{"id": 1}]}, "8"))
put("command-answer", "bare-login.json", json.dumps({"mPlayerId": "abc", "mNewUser": 0}, separators=(",", ":")))

# Templates and clip files: the smallest shipped ones.
copy("template", "Build.prefab", "Entities/Obstacle/Build.prefab")
copy("template", "DropBox.prefab", "Entities/Obstacle/DropBox.prefab")
copy("template", "MergeEffect.prefab", "Entities/Effect/MergeEffect.prefab")
copy("clips", "hand.clips.json", "Entities/Clips/hand.clips.json")
copy("clips", "effects.json", "Entities/Clips/effects.json")
put("clips", "overrides.json", json.dumps({"clips": {"idle": {"loop": True, "length": 1, "keys": [{"t": 0}, {"t": 0.5, "y": 5}],
                                                    "events": [{"t": 0.5, "name": "soundEvent"}]}},
                                           "overrides": {"Enemy/Enemy40": {"idle": {"loop": True, "length": 2, "keys": []}}}}))


# Sounds: the shortest shipped one and two tiny ones in each sample size.
def wav(channels, bits, frames):
    data = bytes((i * 37) & 0xFF for i in range(frames * channels * bits // 8))
    fmt = struct.pack("<HHIIHH", 1, channels, 22050, 22050 * channels * bits // 8, channels * bits // 8, bits)
    body = b"WAVE" + b"fmt " + struct.pack("<I", len(fmt)) + fmt + b"data" + struct.pack("<I", len(data)) + data
    return b"RIFF" + struct.pack("<I", len(body)) + body


copy("wav", "ui_wheel.wav", "Sounds/UISound/ui_wheel.wav")
put("wav", "mono-8.wav", wav(1, 8, 16))
put("wav", "stereo-16.wav", wav(2, 16, 8))

# Pictures and atlases: the smallest shipped pictures, and atlases over the target's 16x16 texture.
copy("png", "ad_overlay.png", "UI/Sprites/ad/ad_overlay.png")
copy("png", "common_red_dot.png", "UI/Sprites/common/common_red_dot.png")
with open(os.path.join(here, "Targets", "FrameworkTargets.cs"), encoding="utf-8") as f:
    source = f.read()
texture = source.split('TextureBase64 =\n        "')[1].split('"')[0]
put("png", "texture-16.png", base64.b64decode(texture))
# Downloaded pictures may be JPEGs (a WeChat avatar often is): a baseline 4:2:0 one and a progressive one, made
# with ImageMagick's convert and kept here, since no JPEG encoder comes with Python.
put("jpeg", "avatar.jpg", base64.b64decode(
    "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAUDBAQEAwUEBAQFBQUGBwwIBwcHBw8LCwkMEQ8SEhEPERETFhwXExQaFRERGCEYGh0d"
    "Hx8fExciJCIeJBweHx7/2wBDAQUFBQcGBw4ICA4eFBEUHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4e"
    "Hh4eHh4eHh7/wAARCAAwADADASIAAhEBAxEB/8QAGwAAAgIDAQAAAAAAAAAAAAAAAAgEBwIDBgX/xAArEAABAwIDBwUAAwAAAAAA"
    "AAABAgMEAAUGERMSITFBUWFxBzJSgZEVQsH/xAAYAQEAAwEAAAAAAAAAAAAAAAAFAAQHBv/EACERAAEDAwUBAQAAAAAAAAAAAAIA"
    "AQMFEiEEETEyUXEU/9oADAMBAAIRAxEAPwCztKjSqXp1zOOcTs4fYSy0lD051OaGzwSPkrt251jsURSkwjytXAnN9mXt6VGlVHXS"
    "93W5LUqZOfcCv6bWSB4SN1arfdLjb1hUKa+xkc8krOyfI4H7pRqOdvbKufmLblXtpUaVcvgHF6bysW+4BDc4DNCkjJLwHHdyV2rs"
    "9OjJoDhK0+VUNyB9iUvTpesUXBd0xBNmqVtBx07HZAOSR+AUyGnS14ggLtl8m29aSksPKQM+ac9x+xkfulKQzXF6pTSYiL1QaKKK"
    "dSy2w5DsSW1KYVsusrC0HoQcxTGQHES4LEtv2PNpcT4UMxS4sNOPvIZZQVuOKCUJHEknICmWtUEQrZFhA5iOyhoHrspA/wAoWrs2"
    "w+5RdSJht9XqadcF6o4EXfU/ylrSkXFtOytsnIPpHDfwCh38chVk6VGlRcMpwlcPK5+HVFCVwpTJsSVBkqjTI7sd5HubcQUqH0aw"
    "YadfeSyw2t1xZyShCSVKPQAU1823Q5rWlMiMSW/i62Fj8NYQLTb4CSmDAixQeIZZSjP8FKtVsdc/Uu1ca3pn6qu9LPT+RDkt3u+M"
    "6byN8aMrig/NXQ9By81Z+nUzSo0qLnmOY7iRU+sKY7iX/9k="))
put("jpeg", "progressive.jpg", base64.b64decode(
    "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAoHBwgHBgoICAgLCgoLDhgQDg0NDh0VFhEYIx8lJCIfIiEmKzcvJik0KSEiMEExNDk7"
    "Pj4+JS5ESUM8SDc9Pjv/2wBDAQoLCw4NDhwQEBw7KCIoOzs7Ozs7Ozs7Ozs7Ozs7Ozs7Ozs7Ozs7Ozs7Ozs7Ozs7Ozs7Ozs7Ozs7"
    "Ozs7Ozs7Ozv/wgARCAAYACgDAREAAhEBAxEB/8QAGgAAAgIDAAAAAAAAAAAAAAAAAAQFBgECA//EABkBAAIDAQAAAAAAAAAAAAAA"
    "AAACAQMEBf/aAAwDAQACEAMQAAABY6/IWawDMQxCM5kq27pgdVSyY+e1nWNv0AbREhTR/8QAHRAAAgEEAwAAAAAAAAAAAAAAAAMS"
    "AQITFQQQM//aAAgBAQABBQKJmUZlFGrrWJHtXrEia9Zr1lvBXbdE/8QAHhEAAgEDBQAAAAAAAAAAAAAAAAIBEBMUAxESIDL/2gAI"
    "AQMBAT8BLbltzg3V/M1yGMhiddpjan//xAAdEQACAgIDAQAAAAAAAAAAAAAAEgECFCEEEBEx/9oACAECAQE/AWNmzYw3dvgwxk2M"
    "mxPItMeDH//EAB0QAAIBBAMAAAAAAAAAAAAAAAACMgEQEaEgIXH/2gAIAQEABj8CJaJaMUbint5MSYo2W6t//8QAHhAAAQMEAwAA"
    "AAAAAAAAAAAAAQAR0RAh8PEgobH/2gAIAQEAAT8hTASwEga4JYWPE6X2ptRC2ohBY+ThyIo//9oADAMBAAIAAwAAABAAMcB8gQ//"
    "xAAeEQACAgEFAQAAAAAAAAAAAAAAARFh8BAhUYGxof/aAAgBAwEBPxCSrwq8GtS0STr8DJJKFnZQs7GBkt85JP/EAB4RAAECBwEA"
    "AAAAAAAAAAAAAAEAERAgIVFhgfBx/9oACAECAQE/EEa1NaiysoTH5ExDtrEO2iggK9eD/8QAHxAAAgIBBAMAAAAAAAAAAAAAAAER"
    "cRAhMdHwUYGx/9oACAEBAAE/EKHfwHfwEpxZG836KFMrKPPzFCmdmxwsmqA2nOoof//Z"))
put("atlas", "two-frames.spriteatlas", json.dumps({"texture": "Texture.png", "width": 16, "height": 16, "frames": [
    {"name": "a", "x": 0, "y": 0, "w": 8, "h": 8, "pivot": {"x": 0.5, "y": 0.5}},
    {"name": "b", "x": 8, "y": 8, "w": 8, "h": 8, "pivot": [0, 1], "border": [1, 2, 1, 2], "pixelsPerUnit": 50}]}, indent=1))
put("atlas", "border-object.spriteatlas", json.dumps({"texture": "Texture.png", "frames": [
    {"name": "c", "x": 2, "y": 2, "w": 12, "h": 12, "border": {"left": 3, "right": 3, "top": 3, "bottom": 3}}]}))
print("corpus written to", corpus)

-- The rich-content screen of the sample lobby: chat lines with icons, a face, a button and a link,
-- bullet comments with Send, "+2500 coins" flying coins to the counter, Hit numbers over a target,
-- queued notices, a 2D character in the shop, a frame sequence and a video (both made by ffmpeg
-- when the content is built).
local LobbyRich = {}

local UI = Framework.UI.UIUtils
local Texts = require("ui.Texts")

-- Control types of the widget lookup.
local TEXT, BUTTON, SCENE_OBJECT, EMOJI, NOTICES, BULLETS = 1, 2, 23, 17, 19, 30

local LOSE, CRIT = 11, 21
local FLY_ICON = 1

local Screen = {}
Screen.__index = Screen

-- Ids of the localization tables: the chat lines, the comments sent in turn, a comment's sender, a notice, the
-- answer to the gift button.
local CHAT = { 1057, 1058, 1059 }
local COMMENTS = { 1061, 1062, 1063, 1064, 1065 }
local SENDER, NOTICE, GIFT = 1060, 1066, 1067

function Screen.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Screen.OnInitEnd(self)
    local c = self.controller
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnClose"), Screen.OnClickClose, 0.3)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnSend"), Screen.OnClickSend, 0)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnCoins"), Screen.OnClickCoins, 0)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnHit"), Screen.OnClickHit, 0)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnNotice"), Screen.OnClickNotice, 0)
    for i = 1, #CHAT do
        local line = c:GetCom(EMOJI, "Chat/Line" .. i)
        line.text = Texts.Get(CHAT[i])
        c:AddEmojiLinkClick(line, Screen.OnChatLink)
        c:AddEmojiButtonClick(line, Screen.OnChatButton)
    end
    self.bullets = c:GetCom(BULLETS, "Bullets")
    self.sent = 0
    for i = 1, 3 do
        Screen.OnClickSend(self)
    end
    self.notices = c:GetCom(NOTICES, "Notices")
    self.coinValue = c:GetCom(TEXT, "Counter/Value")
    self.coins = 12000
    self.fly = c:GetComByType(typeof(Framework.UI.FlyIconPool), "CoinFly")
    self.fly:Init(FLY_ICON)
    self.fly:SetEndCallback(function() self.coinValue.Value = tostring(self.coins) end)
    self.coinButton = c:GetCom(SCENE_OBJECT, "BtnCoins")
    self.coinIcon = c:GetCom(SCENE_OBJECT, "Counter/Icon")
    self.target = c:GetCom(SCENE_OBJECT, "Target")
    self.hits = c:GetCom(SCENE_OBJECT, "Hits")
    self.targetNum = c:AddTopNumAux(self.target)
    self.hitCount = 0
    self.sequence = c:GetComByType(typeof(Framework.UI.UISequenceFramePlayer), "Sequence")
    self.sequence:SetImages("spark", 12, function() self.sequence:Play() end)
    self.sequence:Play()
    self.video = c:GetComByType(typeof(Framework.UI.UIVideoPlayer), "Video")
    self.video:MuteAudio(true)
    self.video:PlayVideo("Video/lobby_intro.webm", nil)
end

function Screen.OnChatLink(self, text, payload)
    self.notices:ShowMsg(require("ui.Lobby").OnChatLink(payload), "", "", "")
end

function Screen.OnChatButton(self, text, payload)
    self.notices:ShowMsg(Texts.Get(GIFT, payload), "", "", "")
end

function Screen.OnClickSend(self, btn)
    self.sent = self.sent + 1
    self.bullets:AddBullet(Texts.Get(SENDER, self.sent), Texts.Get(COMMENTS[(self.sent - 1) % #COMMENTS + 1]), 0, false)
end

function Screen.OnClickCoins(self, btn)
    self.coins = self.coins + 2500
    local from, to = self.coinButton.Transform.Position, self.coinIcon.Transform.Position
    self.fly:ShowFlyItem({ startPos = { x = from.x, y = from.y }, endPos = { x = to.x, y = to.y }, iconPath = "", spriteName = "coin", scale = "1" })
end

function Screen.OnClickHit(self, btn)
    self.hitCount = self.hitCount + 1
    if self.hitCount % 3 == 0 then
        self.targetNum:ShowNum(CRIT, 2500 * self.hitCount, "", self.hits)
    else
        self.targetNum:ShowNum(LOSE, 100 + self.hitCount * 37, "", self.hits)
    end
end

function Screen.OnClickNotice(self, btn)
    self.noticeCount = (self.noticeCount or 0) + 1
    self.notices:ShowMsg(Texts.Get(NOTICE, self.noticeCount), "", "", "")
end

function Screen.OnClickClose(self, btn)
    LobbyRich.onClose(self.id)
end

-- Opens the screen; onClose(id) is called when its close button is pressed.
function LobbyRich.Open(sortOrder, onClose)
    LobbyRich.onClose = onClose
    return UI.CreateUIWindow("Lobby/LobbyRich", setmetatable({}, Screen), true, sortOrder)
end

return LobbyRich

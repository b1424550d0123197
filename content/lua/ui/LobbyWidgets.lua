-- The widgets screen of the sample lobby: a recycling list of 100,000 rows with its moves, a
-- horizontal grid list, a paged carousel, an overlay that still scrolls the list, a page-flip book
-- and a row of quality logos.
local LobbyWidgets = {}

local UI = Framework.UI.UIUtils
local Texts = require("ui.Texts")

-- Control types of the widget lookup.
local TEXT, BUTTON, SCROLL, HLIST, VLIST, BOOK = 1, 2, 8, 12, 13, 37

local ROWS, TILES, PAGES = 100000, 60, 5
-- Texts of the localization tables: a row's label, the carousel's page.
local ROW, PAGE = 1048, 1045

local Screen = {}
Screen.__index = Screen
local Cell = {}
Cell.__index = Cell

function Cell.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
    self.label = controller:GetCom(TEXT, "Label")
end

function Cell.Show(self, text)
    self.label.Value = text
end

function Screen.OnCtorEnd(self, id, controller)
    self.id = id
    self.controller = controller
end

function Screen.OnInitEnd(self)
    local c = self.controller
    self.list = c:GetCom(VLIST, "List")
    self.grid = c:GetCom(HLIST, "Grid")
    c:AddRecyclingScrollRectOnCellChanged(self.list, Screen.OnRow)
    c:AddRecyclingScrollRectOnCellChanged(self.grid, Screen.OnTile)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnTop"), Screen.OnClickTop, 0.2)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnBottom"), Screen.OnClickBottom, 0.2)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnGo"), Screen.OnClickGo, 0.2)
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnClose"), Screen.OnClickClose, 0.3)
    self.pageLabel = c:GetCom(TEXT, "PageLabel")
    self.pageLabel.Value = Texts.Get(PAGE, 1, PAGES)
    self.carousel = c:GetCom(SCROLL, "Carousel")
    c:AddScrollCorrectOnChanged(self.carousel, Screen.OnPage)
    c:SetScrollCorrectPage(self.carousel, 1, true)
    self.book = c:GetCom(BOOK, "Book")
    self.page = 2
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnTurn"), Screen.OnClickTurn, 0.3)
    self.logos = c:GetComByType(typeof(Framework.UI.UIDrawCardShow), "Logos")
    self.quality = 0
    c:AddButtonOnClick(c:GetCom(BUTTON, "BtnLogo"), Screen.OnClickLogo, 0.2)
    self.list:SetTotalCount(ROWS, 1)
    self.grid:SetTotalCount(TILES, 1)
    self.logos:ShowQualityLogo(self.quality)
end

-- A row is asked for with nil when the pool is empty, else a pooled row is rebound.
function Screen.OnRow(self, list, cell, index)
    if cell == nil then
        cell = setmetatable({}, Cell)
        UI.CreateUILoopCell("Lobby/LobbyWidgetRow", cell, 544, 72, list, self.id)
    end
    cell:Show(Texts.Get(ROW, index))
end

function Screen.OnTile(self, list, cell, index)
    if cell == nil then
        cell = setmetatable({}, Cell)
        UI.CreateUILoopCell("Lobby/LobbyWidgetTile", cell, 120, 120, list, self.id)
    end
    cell:Show(tostring(index))
end

function Screen.OnClickTop(self, btn) self.list:GoToTop() end

function Screen.OnClickBottom(self, btn) self.list:GoToBottom() end

function Screen.OnClickGo(self, btn) self.list:SetPosToCell(4999) end

function Screen.OnPage(self, scroll, page)
    self.pageLabel.Value = Texts.Get(PAGE, page, PAGES)
end

-- The book starts on its own turn from page 1 to 2; page 3 joins at the first turn asked for.
function Screen.OnClickTurn(self, btn)
    local book = self.book
    if not self.thirdPage then
        self.thirdPage = true
        book:AddPage(self.controller:GetComByType(typeof(Gorsel.Engine.UI.Canvases.Canvas), "Book/Page3"))
    end
    local from = self.page
    local to = from % 3 + 1
    book:AutoFlipPage(from, to, function() self.page = to end)
end

function Screen.OnClickLogo(self, btn)
    self.quality = (self.quality + 1) % 4
    self.logos:ShowQualityLogo(-1)
    self.logos:ShowQualityLogo(self.quality)
end

function Screen.OnClickClose(self, btn)
    LobbyWidgets.onClose(self.id)
end

-- Opens the screen; onClose(id) is called when its close button is pressed.
function LobbyWidgets.Open(sortOrder, onClose)
    LobbyWidgets.onClose = onClose
    return UI.CreateUIWindow("Lobby/LobbyWidgets", setmetatable({}, Screen), true, sortOrder)
end

return LobbyWidgets

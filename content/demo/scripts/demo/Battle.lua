-- The demo's small battle, staged when the player presses B: the battle scene with its camera,
-- a front and a centre map, a hero with a gun and a springy tail, a monster, and one hit: the
-- hero's attack fires a bullet whose contact with the monster shakes the camera, pops damage
-- numbers of every type and plays a world effect, an interface effect and a sprite-sheet explosion.
local Log = require("demo.Log")

local Battle = {}

Demo = Demo or {}
local function fresh()
    return {
        staged = false,      -- scene, maps and both characters in place
        events = {},         -- animation events in the order they reached the scripts
        contacts = {},       -- names of what the bullet touched
        hits = 0,
        numbers = { made = 0, done = 0 },
        effects = { made = 0, ended = 0 },
        sheet = { made = false, ended = false },
    }
end
Demo.battle = fresh()
Demo.battles = { staged = 0, left = 0 }

-- Each staging is a round of its own: what a load of an earlier round brings in later goes.
local round = 0

local HeroAt, MonsterAt = Vector3(-1.5, 0, 0), Vector3(1.5, 0, 0)
-- what each damage number type shows, and where over whose head it pops
local Numbers = {
    { "-120", 0, MonsterAt, -170, 30 }, { "-180", 1, MonsterAt, -60, 100 }, { "-360!", 2, MonsterAt, 60, 40 },
    { "+80", 3, HeroAt, 0, 60 }, { "Stun", 4, MonsterAt, 0, -190 },
}

local function note(list, value) list[#list + 1] = value end

-- The hero's reactions to its clips' events.
local Hero = {
    AttackStart = function() note(Demo.battle.events, "hero.AttackStart"); Log.try("bullet", Battle.fire) end,
    AttackTrigger = function() note(Demo.battle.events, "hero.AttackTrigger") end,
    AttackEnd = function() note(Demo.battle.events, "hero.AttackEnd") end,
}
local Monster = {
    BeAttackEnd = function() note(Demo.battle.events, "monster.BeAttackEnd") end,
}

-- The bullet's contacts, by the other object's name.
MiniCollisionTriggle = {
    OnCollisionEnter = function(name)
        note(Demo.battle.contacts, name)
        if name == "monster" then Log.try("hit", Battle.hit) end
    end,
    OnCollisionExit = function(name) end,
}

local function bm() return BattleManager.Instance end

-- The point of the interface over a point of the battle world, in the parent's own space.
local function onInterface(world, parent)
    local screen = bm().BattleCamera:WorldToScreenPoint(world)
    -- the interface's canvases lay out in screen pixels
    local p = parent:InverseTransformPoint(Vector3(screen.X, screen.Y, 0))
    return Vector3(p.X, p.Y, 0)
end

-- A load's callback for the round that started it; an object it brings after that round ended goes.
local function inRound(fn, objectAt)
    local mine = round
    return function(a, b)
        if mine == round then return fn(a, b) end
        local o = (objectAt == 2) and b or a
        if o ~= nil then SceneObject.Destroy(o) end
    end
end

-- Whether a battle is being staged or is on.
function Battle.active()
    return Battle.starting == true
end

-- B stages the battle, and leaves it once it is on.
function Battle.toggle()
    if not Battle.starting then Battle.start()
    elseif Demo.battle.staged then Battle.leave() end
end

function Battle.start()
    if Battle.starting then return end
    Battle.starting = true
    round = round + 1
    Demo.battle = fresh()
    Log.info("battle starts")
    ResourceManager.Instance:LoadAndInstantiatePrefab("BattleScene", nil, inRound(function(scene)
        Log.try("battle scene", Battle.onScene, scene)
    end))
end

function Battle.onScene(scene)
    Battle.scene = scene
    Util.SetChildLayer(scene, "Battle")
    -- the interface's bottom camera keeps the world it draws over
    local bottom = UIRoot.Instance.BottomCamera
    Battle.clearFlags = Battle.clearFlags or bottom.ClearFlags
    bottom.ClearFlags = 3
    local first = UIRoot.Instance.BottomParent:Find("FirstScreenPanel")
    if first ~= nil then first.SceneObject:SetActive(false) end
    bm().BattleCamera.Transform:LookAt(Vector3(0, 0.8, 0))
    Battle.shake = scene:GetComponent("ZShakeCamera")
    Battle.shake.cams = { bm().BattleCamera }
    bm():CreateCenterMap("boss01", inRound(function(map) Battle.centre = map; Battle.ready() end))
    bm():CreateFrontMap("boss01", inRound(function(map) Battle.front = map; Battle.ready() end))
    bm():LoadAndInstanceCharacter("hero", inRound(function(t, o) Battle.place(t, o) end, 2), Hero)
    bm():LoadAndInstanceCharacter("monster", inRound(function(t, o) Battle.place(t, o) end, 2), Monster)
end

-- Back to the first screen: the battle's content goes, the panel comes back, and B stages a new one.
function Battle.leave()
    if not Demo.battle.staged then return end
    Log.info("battle left")
    round = round + 1
    Battle.starting = false
    bm():ClearChild()
    if Battle.centre ~= nil then bm():DisposeMap("centerboss01", Battle.centre) end
    if Battle.scene ~= nil then SceneObject.Destroy(Battle.scene) end
    Battle.scene, Battle.centre, Battle.front, Battle.hero, Battle.monster, Battle.gun, Battle.bullet = nil, nil, nil, nil, nil, nil, nil
    UIRoot.Instance.BottomCamera.ClearFlags = Battle.clearFlags
    local first = UIRoot.Instance.BottomParent:Find("FirstScreenPanel")
    if first ~= nil then first.SceneObject:SetActive(true) end
    Demo.battle.staged = false
    Demo.battles.left = Demo.battles.left + 1
end

function Battle.place(tbl, o)
    local hero = tbl == Hero
    o.Transform:SetParent(bm().BattleParent, false)
    o.Transform.LocalPosition = hero and HeroAt or MonsterAt
    o.Transform.LocalEulerAngles = Vector3(0, hero and 90 or -90, 0)
    Util.AndAnimationEventCharacter(Util.GetAnimationEvent(o), tbl)
    if hero then
        Battle.hero = o
        -- the tail's chain starts below the model's hips, made when the model was instanced
        local tail = o:GetComponent("SpringBones")
        tail.m_Inclusions = { o.Transform:Find("Root/Hips/Tail1") }
        tail:SetupParticles()
        local gun = Util.AddComponent(o, "MiniGameBullet")
        gun.hero = o.Transform
        gun.par = o.Transform:Find("GunPivot")
        gun:OnInit()
        gun.startMove = true
        Battle.gun = gun
    else
        Battle.monster = o
    end
    Battle.ready()
end

-- Once everything is in place the hero attacks.
function Battle.ready()
    if Demo.battle.staged or not (Battle.hero and Battle.monster and Battle.front and Battle.centre) then return end
    Demo.battle.staged = true
    Demo.battles.staged = Demo.battles.staged + 1
    Log.info("battle staged")
    Battle.hero:GetComponent("Animator"):Play("attack")
end

function Battle.fire()
    local muzzle = Battle.hero.Transform:Find("GunPivot/Muzzle").Position
    ResourceManager.Instance:LoadAndInstantiatePrefab("Bullet", bm().BattleParent, inRound(function(b)
        Battle.bullet = b
        b.Transform.Position = muzzle
        bm():DoMove(b.Transform, MonsterAt + Vector3(0, 1, 0), 0.2, 0, nil, nil, nil, nil)
    end))
end

function Battle.hit()
    if Demo.battle.hits > 0 then return end
    Demo.battle.hits = 1
    Demo.battle.hitAt = Time.GameTime
    Log.info("battle hit")
    if Battle.bullet ~= nil then EffectManager.Instance:DisposeEffect("Bullet", Battle.bullet); Battle.bullet = nil end
    Battle.shake:StartShake()
    Battle.monster:GetComponent("Animator"):Play("hit")
    for _, n in ipairs(Numbers) do Battle.number(n) end
    EffectManager.Instance:CreateEffect("HitSparks", inRound(function(fx)
        Demo.battle.effects.made = Demo.battle.effects.made + 1
        fx.Transform:SetParent(bm():GetEffectLayer(), false)
        fx.Transform.Position = MonsterAt + Vector3(0, 1, 0)
        fx:GetComponent("ParticleAutoDestruction"):AddCallback(Battle.effectEnded, nil)
    end), nil)
    local effects = Battle.front.Transform:Find("Effects")
    local at = onInterface(MonsterAt + Vector3(0, 0.8, 0), effects)
    EffectManager.Instance:CreateUIEffect("UiSparks", effects.SceneObject, inRound(function(fx)
        Demo.battle.effects.made = Demo.battle.effects.made + 1
        fx.Transform.LocalPosition = at
        fx:GetComponent("ParticleAutoDestruction"):AddCallback(Battle.effectEnded, nil)
    end), nil)
    EffectManager.Instance:CreateUIEffect("Explosion", effects.SceneObject, inRound(function(fx)
        Demo.battle.sheet.made = true
        fx.Transform.LocalPosition = at
        -- the animator moves the sheet over a material of the image's own: it starts once that is set
        fx:GetComponent("UVTexture").Material = Material(Shader.Find("UI/Default"))
        local animator = fx:GetComponent("UVTextureAnimator")
        Util.AddUVAnimatorCtrl(animator, function()
            Demo.battle.sheet.ended = true
            EffectManager.Instance:DisposeEffect("Explosion", fx)
        end, nil)
        animator.Enabled = true
    end), nil)
end

function Battle.number(n)
    local text, kind, who, dx, dy = n[1], n[2], n[3], n[4], n[5]
    local above = onInterface(who + Vector3(0, 1.2, 0), bm().ForwardParent)
    bm():CreateHurtTxt(text, kind, inRound(function(number, t)
        Demo.battle.numbers.made = Demo.battle.numbers.made + 1
        number.Transform.LocalPosition = above + Vector3(dx, dy, 0)
        bm():DoHurtTxtMove(number, Vector3.Zero, Vector3.One, 0.76, 0, nil, nil, function()
            Demo.battle.numbers.done = Demo.battle.numbers.done + 1
        end, t)
    end), { kind = kind })
end

function Battle.effectEnded()
    Demo.battle.effects.ended = Demo.battle.effects.ended + 1
end

return Battle

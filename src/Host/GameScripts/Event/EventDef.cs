namespace GameHost.Host;

/// Event names shared with the scripts, read by their field names.
[ScriptBound]
public static class EventDef
{
    /// The event name "LoginSuccess", for the scripts' own events.
    public static readonly string LOGIN_SUCCESS = "LoginSuccess";
    /// The event name "LoginFailed", for the scripts' own events.
    public static readonly string LOGIN_FAILED = "LoginFailed";
    /// The event name "Battle_Exp", for the scripts' own events.
    public static readonly string Battle_Exp = "Battle_Exp";
    /// The event name "BATTLE_SOLT_UNLOCK", for the scripts' own events.
    public static readonly string Battle_Solt_UnLock = "BATTLE_SOLT_UNLOCK";
    /// The event name "Battle_Buff_Select", for the scripts' own events.
    public static readonly string Battle_Buff_Select = "Battle_Buff_Select";
    /// The event name "Battle_Buff_Select_Add", for the scripts' own events.
    public static readonly string Battle_Buff_Select_Add = "Battle_Buff_Select_Add";
    /// The event name "Battle_Buff_Select_Resum", for the scripts' own events.
    public static readonly string Battle_Buff_Select_Resum = "Battle_Buff_Select_Resum";
    /// The event name "Battle_Loading_Start", for the scripts' own events.
    public static readonly string BATTLE_LOADING_START = "Battle_Loading_Start";
    /// The event name "Battle_Loading_Finished", for the scripts' own events.
    public static readonly string BATTLE_LOADING_FINISHED = "Battle_Loading_Finished";
    /// The event name "Battle_World_Initialization", for the scripts' own events.
    public static readonly string BATTLE_WORLD_INITIALIZTION = "Battle_World_Initialization";
    /// The event name "Test_Buff_Rate_Noti", for the scripts' own events.
    public static readonly string TEST_BUFF_RATE_NOTI = "Test_Buff_Rate_Noti";
    /// The event name "Battle_Spine_Property_Test", for the scripts' own events.
    public static readonly string TEST_BATTLE_SPINE_PROPERTY = "Battle_Spine_Property_Test";
    /// The event name "BATTLE_TANK_GET_DAMAGE", for the scripts' own events.
    public static readonly string BATTLE_TANK_GET_DAMAGE = "BATTLE_TANK_GET_DAMAGE";
    /// The event name "Battle_Ui_Top_Pro", for the scripts' own events.
    public static readonly string BATTLE_UI_TOP_PRO = "Battle_Ui_Top_Pro";
    /// The event name "Battle_Auto_Ai", for the scripts' own events.
    public static readonly string BATTLE_AUTO_AI = "Battle_Auto_Ai";
    /// The event name "Vehicle_Set_Up", for the scripts' own events.
    public static readonly string VEHICLE_SET_UP = "Vehicle_Set_Up";
    /// The event name "Weapon_Set_Up", for the scripts' own events.
    public static readonly string WEAPON_SET_UP = "Weapon_Set_Up";
    /// The event name "Custom_Assets_Up", for the scripts' own events.
    public static readonly string CUSTOM_ASSETS_UP = "Custom_Assets_Up";
}

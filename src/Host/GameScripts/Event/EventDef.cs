/*
 * Supplies string keys under which EventDispatcher can file and find handlers; it compares them
 * ordinally, so a registration and a dispatch meet only on the same value, case included, and a
 * changed value must change wherever its literal is written out.
 */
namespace GameHost.Host;

/// Event names shared with the scripts, read by their field names.
[ScriptBound]
public static class EventDef
{
    public static readonly string LOGIN_SUCCESS = "LoginSuccess";
    public static readonly string LOGIN_FAILED = "LoginFailed";
    public static readonly string Battle_Exp = "Battle_Exp";
    /// <summary>
    /// The value differs from the field name in case, so a handler registered under the literal
    /// "Battle_Solt_UnLock" is not found when this value is dispatched.
    /// </summary>
    public static readonly string Battle_Solt_UnLock = "BATTLE_SOLT_UNLOCK";
    public static readonly string Battle_Buff_Select = "Battle_Buff_Select";
    public static readonly string Battle_Buff_Select_Add = "Battle_Buff_Select_Add";
    public static readonly string Battle_Buff_Select_Resum = "Battle_Buff_Select_Resum";
    public static readonly string BATTLE_LOADING_START = "Battle_Loading_Start";
    public static readonly string BATTLE_LOADING_FINISHED = "Battle_Loading_Finished";
    public static readonly string BATTLE_WORLD_INITIALIZTION = "Battle_World_Initialization";
    public static readonly string TEST_BUFF_RATE_NOTI = "Test_Buff_Rate_Noti";
    /// <summary>
    /// The value orders its words differently from the field name, so neither can be derived from
    /// the other.
    /// </summary>
    public static readonly string TEST_BATTLE_SPINE_PROPERTY = "Battle_Spine_Property_Test";
    public static readonly string BATTLE_TANK_GET_DAMAGE = "BATTLE_TANK_GET_DAMAGE";
    public static readonly string BATTLE_UI_TOP_PRO = "Battle_Ui_Top_Pro";
    public static readonly string BATTLE_AUTO_AI = "Battle_Auto_Ai";
    public static readonly string VEHICLE_SET_UP = "Vehicle_Set_Up";
    public static readonly string WEAPON_SET_UP = "Weapon_Set_Up";
    public static readonly string CUSTOM_ASSETS_UP = "Custom_Assets_Up";
}

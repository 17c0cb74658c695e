namespace Zelk;

/// <summary>The names of the bus's events. Listeners compare them with ordinal equality and ignore names they do not know.</summary>
public static class EventList
{
    public const string NONE = "NONE";

    public static class GamePlay
    {
        public const string RESET_CONFIG = "GamePlay.RESET_CONFIG";
        public const string SPAWN_ALLY = "GamePlay.SPAWN_ALLY";
        public const string SPAWN_ENEMY = "GamePlay.SPAWN_ENEMY";
        public const string NEW_GAME = "GamePlay.NEW_GAME";
        public const string LEVEL_WIN = "GamePlay.LEVEL_WIN";
        public const string LEVEL_LOSE = "GamePlay.LEVEL_LOSE";
        public const string END_LEVEL_ADS = "GamePlay.END_LEVEL_ADS";
    }

    public static class Service
    {
        public const string LOAD_SCENE = "Service.LOAD_SCENE";
        public const string INIT_DONE = "Service.INIT_DONE";
        public const string LOGIN_DONE = "Service.LOGIN_DONE";
        public const string FIREBASE_LOADED = "Service.FIREBASE_LOADED";
        public const string FACEBOOK_LOADED = "Service.FACEBOOK_LOADED";
        public const string INIT_AD_DONE = "Service.INIT_AD_DONE";
        public const string COUNT_ONE_SEC = "Service.COUNT_ONE_SEC";
        public const string REMOTE_CONFIG_LOADED = "Service.REMOTE_CONFIG_LOADED";
        public const string UPDATE_TIME_SERVER = "Service.UPDATE_TIME_SERVER";
    }
}

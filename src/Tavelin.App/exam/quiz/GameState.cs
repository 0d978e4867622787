namespace Tavelin.App.exam.quiz;

/// <summary>The state of an exam game; answers are judged only in GAME_WAIT_PLAYER.</summary>
public enum GameState
{
    GAME_START = 0,
    SHIP_ENTER = 1,
    GAME_WAIT_PLAYER = 2,
    SHIP_CANNON = 3,
    SHIP_SINK = 4,
    SHIP_EXIT = 5,
    FINISH = 6,
    CAR_OPEN_DOOR = 7,
    RUBBISH_MOVEINDOOR = 8,
    FISH_WRONG = 9,
    BOAT_RETURN = 10,
}

namespace Furnish.Game.Data;

public enum TutorialCategory
{
    Main = 0,
}

/// <summary>The index of a tutorial step within its category.</summary>
public enum TutorialState
{
    Main0 = 0, Main1 = 1, Main2 = 2, Main3 = 3, Main4 = 4, Main5 = 5, Main6 = 6, Main7 = 7, Main8 = 8,
    Main9 = 9, Main10 = 10, Main11 = 11, Main12 = 12, Main13 = 13, Main14 = 14, Main15 = 15, Main16 = 16,
    MainCompleted = 17,
}

/// <summary>The saved next step of a tutorial category.</summary>
public class ModelStorageTutorial
{
    public TutorialCategory Category;
    public TutorialState State;
}

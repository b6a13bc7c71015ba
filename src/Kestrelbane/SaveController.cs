namespace Kestrelbane;

// Placeholder: the save files. The saved-progress work replaces this file whole.
public sealed class SaveController
{
    public void loadGameData() { }
    public void saveGameData1() { }
    public void saveGameData2() { }
    public void saveOneHourAdFreeRewardReceivedTime() { }
}

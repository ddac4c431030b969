namespace Kerbside.Bots;

public sealed partial class Autopilot
{
    private void PlayCareer(int from, int to)
    {
        {
            int level = from;
            int before = Coins;
            double t0 = Now;
            bool opened = _game.ActiveSceneName == "Gameplay" || OpenCareerLevel(level);
            Line(new AutopilotRow($"career level {level}", opened ? AutopilotResults.GaveUp : AutopilotResults.NotFound, Now - t0, before, Coins,
                opened ? $"driving needs the gameplay scene (levels {from}-{to})" : "could not open the level from the menus"));
        }
    }

    private void PlayJobs(string which)
    {
        int before = Coins;
        bool opened = OpenFreeRoam();
        Line(new AutopilotRow("free roam", opened ? AutopilotResults.GaveUp : AutopilotResults.NotFound, 0, before, Coins, which));
    }
}

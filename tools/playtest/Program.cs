namespace Trekka.Playtest;

/// <summary>
/// Plays the shipped game under a clock and a finger that a program controls: one command a line on
/// standard input, one line of JSON for each on standard output, the game's log on standard error.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = Options.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("usage: playtest [--window] [--size 1280x720] [--seed 1] [--data FOLDER] [--lang en] [--memory 4096] [--clock 2027-03-01T10:00:00] [--permissions android.permission.CAMERA=deny-forever,...]");
            return 2;
        }
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
        using var session = new Session(options, Console.Error);
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            var answer = session.Execute(line);
            if (answer == null) continue;
            output.WriteLine(answer);
            if (session.Finished) return 0;
        }
        output.WriteLine(session.Execute("quit"));
        return 0;
    }
}

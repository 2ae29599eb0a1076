using ObstacleCourse.SequenceLoop;

// The child of the game's crash trials: plays one of the game's saving sequences on the shipped content over and
// over on a real preference file until it is killed. Before each step it prints one line, "<step> <iteration> <facts>",
// and waits for the parent's answer on the standard input, so the parent knows what had begun when it killed and can
// time its kills by the steps of an earlier iteration.
if (args.Length != 3 || !Sequences.All.TryGetValue(args[0], out var sequence))
{
    Console.Error.WriteLine("usage: ObstacleCourse.SequenceLoop <" + string.Join('|', Sequences.All.Keys) + "> <content folder> <preference file>");
    return 2;
}

var play = new Play(args[1], args[2]);
sequence(play);
play.Announce("end");
return play.Errors;
